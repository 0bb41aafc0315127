using Bulwark.Engine;
using Bulwark.Engine.Rendering;

namespace Bulwark.Game.Mission;

/// <summary>
/// One group of renderers of a <see cref="MaterialInstance"/> and the material they all get.
/// </summary>
/// <remarks>
/// The engine draws animated (character) meshes through <see cref="MeshRenderer"/> as well, so both lists
/// hold mesh renderers; <see cref="isCharacter"/> only picks which list the entry uses.
/// </remarks>
public class MeshData
{
    /// <summary>The entry uses <see cref="skinnedMeshRenderer"/> (character meshes) instead of <see cref="meshRenderer"/>.</summary>
    public bool isCharacter;
    public MeshRenderer[] meshRenderer = [];
    public MeshRenderer[] skinnedMeshRenderer = [];
    /// <summary>The material every listed renderer shows after <see cref="MaterialInstance.SetMaterials"/>.</summary>
    public Material? material;

    /// <summary>The list this entry uses.</summary>
    public MeshRenderer[] Renderers => (isCharacter ? skinnedMeshRenderer : meshRenderer) ?? [];
}
