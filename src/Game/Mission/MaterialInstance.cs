using Bulwark.Engine;
using Bulwark.Engine.Rendering;
using Bulwark.Engine.Services;

namespace Bulwark.Game.Mission;

/// <summary>Swaps the material of sets of renderers for one material per set (fade, dissolve, default looks).</summary>
public class MaterialInstance : Behaviour
{
    public MeshData[] meshDatas = [];

    /// <summary>
    /// Every renderer of every entry shows the entry's material. Each renderer gets its own copy of it,
    /// so later property writes (a fade) touch only that renderer and never the material asset.
    /// </summary>
    public void SetMaterials()
    {
        foreach (var data in meshDatas ?? [])
        {
            if (data is null) continue;
            if (data.material is null)
            {
                Log.ReportOnce($"material-instance-none:{SceneObject.Path}", $"{SceneObject.Path}: MaterialInstance entry has no material");
                continue;
            }
            foreach (var renderer in data.Renderers)
            {
                if (!Alive(renderer)) continue;
                renderer.sharedMaterial = data.material;
                renderer.material = data.material.Copy();
            }
        }
    }

    /// <summary>Authoring aid: fills each entry's list with every mesh renderer under the root of this hierarchy.</summary>
    public void GetRenderers()
    {
        var found = Transform.Root.SceneObject.GetComponentsInChildren<MeshRenderer>();
        foreach (var data in meshDatas ?? [])
        {
            if (data is null) continue;
            if (data.isCharacter) data.skinnedMeshRenderer = [.. found];
            else data.meshRenderer = [.. found];
        }
    }
}
