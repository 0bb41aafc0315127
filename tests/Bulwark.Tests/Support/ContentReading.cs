using System.Text.Json;
using Bulwark.Engine;
using Bulwark.Engine.Content;

namespace Bulwark.Tests.Support;

/// <summary>Reads component fields from a JSON snippet the way content loading does, with no references or assets.</summary>
public static class ContentReading
{
    private sealed class NoReferences : IReadContext
    {
        public string File => "test.json";
        public ContentStore Store => throw new InvalidOperationException("no assets in these tests");
        public object? ResolvePath(string path, Type wanted, SceneObject? from, string node) => null;
    }

    /// <summary>Adds a component to a prototype (an object in no scene) and reads its fields from JSON.</summary>
    public static T Read<T>(SceneObject prototype, string json) where T : Component, new()
    {
        var c = prototype.AddComponent<T>();
        using var doc = JsonDocument.Parse(json);
        ValueReader.ApplyFields(c, doc.RootElement, new NoReferences(), prototype, "/" + prototype.Name, null);
        return c;
    }
}
