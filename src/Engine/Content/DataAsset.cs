namespace Bulwark.Engine;

/// <summary>A typed record authored as content/resources/PATH.json and shared by every reader of that path.</summary>
public abstract class DataAsset : Asset
{
    /// <summary>A deep copy for a reader that changes its numbers (a gun working on its own copy).</summary>
    public virtual DataAsset Clone()
    {
        var copy = (DataAsset)Content.ValueCopier.DeepCopy(this)!;
        copy.AssetPath = AssetPath;
        copy.Name = Name;
        return copy;
    }
}
