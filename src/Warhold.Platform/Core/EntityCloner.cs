using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Warhold.Platform;

/// <summary>
/// Copies an entity tree the way templates are used: every entity with its name, tag, layer, activation and local
/// pose, every component with the values of its fields. References to entities, transforms and components inside
/// the copied tree point at their copies; references outside it (scene services, shared materials, authored data)
/// are kept. Arrays, lists, dictionaries and sets are copied so copies never share runtime collections; delegates
/// are not copied, because listeners are wired at run time by whoever owns the copy.
/// </summary>
internal static class EntityCloner
{
    // Which fields a component class carries never changes while the process runs.
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static Entity Clone(Entity template, Scene scene, Transform? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        Entity root = parent != null ? scene.CreateEntity(template.Name, parent) : scene.CreateEntity(template.Name);
        // Built switched off so no hook runs before every field of every copy is in place.
        root.SetActive(false);
        CopyTree(template, root, map, isRoot: true);

        var components = new List<(Component Source, Component Copy)>();
        CreateComponents(template, map, components);
        foreach ((Component source, Component copy) in components) CopyFields(source, copy, map);

        root.SetActive(template.ActiveSelf);
        return root;
    }

    private static void CopyTree(Entity source, Entity copy, Dictionary<object, object> map, bool isRoot = false)
    {
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        // The root stays off until every component has its fields: a copy made under a parent must not wake early.
        if (!isRoot) copy.SetActive(source.ActiveSelf);
        for (int i = 0; i < source.Transform.ChildCount; i++)
        {
            Entity child = source.Transform.GetChild(i).Entity;
            CopyTree(child, copy.Scene!.CreateEntity(child.Name, copy.Transform), map);
        }
    }

    private static void CreateComponents(Entity source, Dictionary<object, object> map, List<(Component, Component)> made)
    {
        var copy = (Entity)map[source];
        foreach (Component c in source.Components)
        {
            var clone = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"{c.GetType().Name} cannot be copied: it has no parameterless constructor."));
            clone.Enabled = c.Enabled;
            copy.AddComponent(clone);
            map[c] = clone;
            made.Add((c, clone));
        }
        for (int i = 0; i < source.Transform.ChildCount; i++) CreateComponents(source.Transform.GetChild(i).Entity, map, made);
    }

    private static void CopyFields(Component source, Component copy, Dictionary<object, object> map)
    {
        foreach (FieldInfo f in Fields(source.GetType()))
            f.SetValue(copy, CopyValue(f.GetValue(source), map));
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case Entity or Transform or Component:
                return map.TryGetValue(value, out object? mapped) ? mapped : value;
            case string:
                return value;
            case Array array:
                {
                    var copy = (Array)array.Clone();
                    if (!array.GetType().GetElementType()!.IsValueType)
                        for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
                    return copy;
                }
        }
        Type t = value.GetType();
        if (!t.IsValueType && t.IsDefined(typeof(CopiedPerInstanceAttribute), inherit: false)) return CopyObject(value, t, map);
        if (!t.IsGenericType || t.IsValueType) return value;
        Type g = t.GetGenericTypeDefinition();
        if (g == typeof(List<>) || g == typeof(HashSet<>))
        {
            var copy = Activator.CreateInstance(t)!;
            MethodInfo add = t.GetMethod("Add")!;
            var arg = new object?[1];
            foreach (object? item in (IEnumerable)value)
            {
                arg[0] = CopyValue(item, map);
                add.Invoke(copy, arg);
            }
            return copy;
        }
        if (g == typeof(Dictionary<,>))
        {
            var copy = (IDictionary)Activator.CreateInstance(t)!;
            foreach (DictionaryEntry e in (IDictionary)value) copy[CopyValue(e.Key, map)!] = CopyValue(e.Value, map);
            return copy;
        }
        return value;
    }

    private static object CopyObject(object value, Type type, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out object? done)) return done;
        object copy = Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"{type.Name} cannot be copied: it has no parameterless constructor.");
        map[value] = copy;
        foreach (FieldInfo f in Fields(type)) f.SetValue(copy, CopyValue(f.GetValue(value), map));
        return copy;
    }

    private static FieldInfo[] Fields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (Type? k = t; k != null && k != typeof(Component); k = k.BaseType)
        {
            foreach (FieldInfo f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NotClonedAttribute)) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                fields.Add(f);
            }
        }
        return fields.ToArray();
    });
}
