using Bulwark.Engine;
using Bulwark.Engine.Content;
using Bulwark.Engine.Services;

namespace Bulwark.Game.Scripting;

/// <summary>Found objects of one type: the type's name and the objects.</summary>
public class ObjectContainer
{
    /// <summary>The class name of a component type, or "SceneObject".</summary>
    public string classType = "";
    [NonSerializedField] public List<object> instances = new();

    public ObjectContainer() { }

    public ObjectContainer(string classType, List<object> instances)
    {
        this.classType = classType;
        this.instances = instances;
    }
}

/// <summary>Fills its containers with every loaded object of each named type and hands the list on.</summary>
public class ObjectFinder : Behaviour
{
    public List<ObjectContainer> objectContainers = new();
    public Hook<List<ObjectContainer>> getObjectContainers = new();

    /// <summary>
    /// Replaces each container's instances with the components of its type on every object of the scene (and
    /// of the objects kept across scenes), inactive objects too when <paramref name="includeInactive"/>, in
    /// scene order; then invokes <see cref="getObjectContainers"/>. A name that names no type leaves its
    /// container empty and is reported once.
    /// </summary>
    public void FindObjects(bool includeInactive)
    {
        foreach (var container in objectContainers)
        {
            if (container is null) continue;
            var found = new List<object>();
            var type = TypeRegistry.Find(container.classType);
            if (type is null || !(typeof(Component).IsAssignableFrom(type) || type == typeof(SceneObject)))
                Log.ReportOnce($"ObjectFinder:type:{container.classType}",
                    $"{SceneObject.Path}: \"{container.classType}\" names no component type; nothing is found for it");
            else
                foreach (var scene in (Scene[])[Runtime.ActiveScene, Runtime.PersistentScene])
                    foreach (var obj in scene.AllObjects())
                    {
                        if (obj.IsDestroyed || !includeInactive && !obj.ActiveInHierarchy) continue;
                        if (type == typeof(SceneObject)) found.Add(obj);
                        else
                            foreach (var c in obj.Components)
                                if (!c.IsDestroyed && type.IsInstanceOfType(c)) found.Add(c);
                    }
            container.instances = found;
        }
        getObjectContainers.Invoke(objectContainers);
    }
}

/// <summary>Collects, for each named type, the components of that type on an object and below it, and hands the list on.</summary>
public class ObjectsSelector : Behaviour
{
    public List<string> classTypes = new();
    public Hook<List<ObjectContainer>> getObjects = new();

    /// <summary>The object whose hierarchy is searched (active objects only).</summary>
    public SceneObject? input { get; set; }

    /// <summary>
    /// Builds one container per name in <see cref="classTypes"/>, in order, with the components of that type
    /// on <see cref="input"/> and its active descendants, and invokes <see cref="getObjects"/> with the list.
    /// A name that names no component type is skipped and reported once; with no input every container is empty.
    /// </summary>
    public void SelectObjects()
    {
        var list = new List<ObjectContainer>();
        foreach (var name in classTypes)
        {
            var type = TypeRegistry.FindComponent(name ?? "");
            if (type is null)
            {
                Log.ReportOnce($"ObjectsSelector:type:{name}",
                    $"{SceneObject.Path}: \"{name}\" names no component type; it is skipped");
                continue;
            }
            var found = new List<object>();
            if (Alive(input))
                foreach (var c in input!.GetComponentsInChildren<Component>())
                    if (type.IsInstanceOfType(c)) found.Add(c);
            list.Add(new ObjectContainer(name!, found));
        }
        getObjects.Invoke(list);
    }
}
