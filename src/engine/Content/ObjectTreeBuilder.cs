/*
 * Turns a parsed ObjectNode tree into scene objects in two passes. Populate first walks the tree,
 * creating objects and components, and queues each component with its node and owner. Build then
 * runs ApplyValues over that queue, so a path can reach an object or component that comes later in
 * the tree. ConvertValue turns JSON into member values and FindMember picks the member to set,
 * while BindClick attaches button handlers. The root gets its own active flag only after both
 * passes.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Bramble.Scenes;
using Bramble.Ui;

namespace Bramble.Content;

/// <summary>
/// Builds scene objects from <see cref="ObjectNode"/>s on the main thread. Components get their member values,
/// object references and click bindings before their creation call. Faults in one component (a type that cannot
/// be found, a value that does not fit) are logged with where they are and skipped; the rest is built.
/// </summary>
public static class ObjectTreeBuilder
{
    /// <summary>
    /// Shared by rects and member values. Serializer options become read-only once used, so
    /// converters have to be added in CreateValueOptions.
    /// </summary>
    private static readonly JsonSerializerOptions ValueOptions = CreateValueOptions();

    /// <summary>Builds <paramref name="node"/> under <paramref name="parent"/> (null: a root of the active scene).</summary>
    /// <param name="engine">The engine whose objects are created (the calling thread's).</param>
    /// <param name="node">The tree.</param>
    /// <param name="parent">Where to put the root object.</param>
    /// <param name="context">What is being built, for log lines ("bundle 'x' template 'y'").</param>
    /// <returns>The root object.</returns>
    public static SceneObject Build(Engine engine, ObjectNode node, SceneObject? parent, string context)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(node);

        // The root stays inactive while building, so creation calls come after every value is set.
        var root = engine.CreateObject(node.Name, parent);
        root.SetActive(false);
        // Filled parent first: with component A on the root and B on its child, A gets its values
        // before B. A component that could not be created is absent, so references to it fail in
        // ConvertValue.
        var pending = new List<(Component Component, ComponentNode Node, SceneObject Owner)>();
        Populate(engine, root, node, context, pending, isRoot: true);
        foreach (var (component, cnode, owner) in pending)
        {
            ApplyValues(engine, component, cnode, root, owner, context);
        }

        root.SetActive(node.Active);
        return root;
    }

    /// <summary>
    /// Recurses depth first and sets no member values; it only queues components for the second
    /// pass.
    /// </summary>
    private static void Populate(Engine engine, SceneObject obj, ObjectNode node, string context, List<(Component, ComponentNode, SceneObject)> pending, bool isRoot)
    {
        // The root's flag is left to Build, since applying it here would activate the root before
        // its components have their values.
        if (!isRoot)
        {
            obj.SetActive(node.Active);
        }

        if (node.Rect is { } rect)
        {
            try
            {
                obj.Rect = rect.Deserialize<UiRect>(ValueOptions);
            }
            catch (JsonException ex)
            {
                engine.Log.Error("[Content] " + context + ": the rect of '" + obj.Path + "' is not a rect: " + ex.Message);
            }
        }

        foreach (var cnode in node.Components)
        {
            // An unknown type costs only this component: the loop goes on, and the children are
            // still built.
            var type = engine.FindComponentType(cnode.TypeName, out var why);
            if (type is null)
            {
                engine.Log.Error("[Content] " + context + ": component type '" + cnode.TypeName + "' of '" + obj.Path + "' " + why + "; the component is skipped.");
                continue;
            }

            try
            {
                pending.Add((obj.AddComponent(type), cnode, obj));
            }
            catch (Exception ex) when (ex is TargetInvocationException or TypeLoadException or FileNotFoundException or FileLoadException or MissingMethodException or ArgumentException)
            {
                engine.Log.Error("[Content] " + context + ": component '" + cnode.TypeName + "' of '" + obj.Path + "' cannot be created: " + (ex.InnerException ?? ex).Message + "; the component is skipped.");
            }
        }

        foreach (var child in node.Children)
        {
            var childObj = engine.CreateObject(child.Name, obj);
            Populate(engine, childObj, child, context, pending, isRoot: false);
        }
    }

    /// <summary>
    /// Each value has its own try block, so one that fails leaves its member as it was and the
    /// remaining values and the clicks are still handled.
    /// </summary>
    private static void ApplyValues(Engine engine, Component component, ComponentNode node, SceneObject root, SceneObject owner, string context)
    {
        var type = component.GetType();
        foreach (var (name, value) in node.Values)
        {
            var where = context + ": '" + owner.Path + "' " + type.FullName + "." + name;
            var member = FindMember(type, name);
            if (member is null)
            {
                engine.Log.Warning("[Content] " + where + ": no such settable field or property; the value is ignored.");
                continue;
            }

            try
            {
                // FindMember returns either a property or a field, which is why the cast in the
                // other branch holds.
                var memberType = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
                var converted = ConvertValue(root, value, memberType, where);
                if (member is PropertyInfo prop)
                {
                    prop.SetValue(component, converted);
                }
                else
                {
                    ((FieldInfo)member).SetValue(component, converted);
                }
            }
            catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException or InvalidOperationException or FormatException or TargetInvocationException)
            {
                // A property setter that throws arrives wrapped by reflection, so the inner
                // message is the useful one.
                engine.Log.Error("[Content] " + where + ": cannot set the value: " + (ex.InnerException ?? ex).Message);
            }
        }

        if (node.Clicks.Count > 0)
        {
            if (component is not UiButton button)
            {
                engine.Log.Warning("[Content] " + context + ": '" + owner.Path + "' " + type.FullName + " is not a button; its click bindings are ignored.");
                return;
            }

            foreach (var click in node.Clicks)
            {
                BindClick(engine, button, root, click, context);
            }
        }
    }

    private static void BindClick(Engine engine, UiButton button, SceneObject root, ClickBinding click, string context)
    {
        // The target is resolved once, at build time, and the handler keeps that object. If the
        // path leads nowhere, no handler is added.
        var target = click.Target.Length == 0 ? root : root.Find(click.Target);
        if (target is null)
        {
            engine.Log.Error("[Content] " + context + ": click of '" + button.SceneObject.Path + "' targets '" + click.Target + "', which is not in the tree.");
            return;
        }

        button.AddClickHandler(() =>
        {
            foreach (var c in target.Components)
            {
                // Looked up at each click. The empty type list selects the parameterless overload,
                // so a component with both Save() and Save(int) is not ambiguous.
                var method = c.GetType().GetMethod(click.Method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
                if (method is not null)
                {
                    try
                    {
                        method.Invoke(c, null);
                    }
                    catch (TargetInvocationException ex)
                    {
                        // Rethrow the real failure so the button's own guard logs it with the click.
                        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException ?? ex).Throw();
                    }

                    // Only the first component with a matching method is called, even if later
                    // ones have it too.
                    return;
                }
            }

            engine.Log.Error("[Content] click of '" + button.SceneObject.Path + "': no component on '" + target.Path + "' has a public method " + click.Method + "().");
        });
    }

    /// <summary>
    /// Tries three cases in order: a list or array of references, a single reference, then plain
    /// JSON. The order matters because references are stored as path text, which the serializer
    /// could not turn into scene objects.
    /// </summary>
    private static object? ConvertValue(SceneObject root, JsonElement value, Type memberType, string where)
    {
        // Lists and arrays of references: each element a path.
        var element = memberType.IsArray ? memberType.GetElementType()
            : memberType.IsGenericType && memberType.GetGenericTypeDefinition() == typeof(List<>) ? memberType.GetGenericArguments()[0] : null;
        // A List<int> fails this test and goes to the serializer, as does a JSON null for a list
        // of references, which gives null.
        if (element is not null && IsReference(element) && value.ValueKind == JsonValueKind.Array)
        {
            // One bad path throws out of the whole conversion, so the member is not set to a
            // partial list. A null element stays null.
            var items = value.EnumerateArray().Select(v => ConvertValue(root, v, element, where)).ToArray();
            if (memberType.IsArray)
            {
                // The member needs an array of its exact element type, not object[]; Array.Copy
                // casts each item across.
                var array = Array.CreateInstance(element, items.Length);
                Array.Copy(items, array, items.Length);
                return array;
            }

            // The element type is known only at run time, so items are added through the
            // non-generic IList that List<T> implements.
            var list = (System.Collections.IList)Activator.CreateInstance(memberType)!;
            foreach (var item in items)
            {
                list.Add(item);
            }

            return list;
        }

        // Object references are paths from the tree's root, resolved once the whole tree exists.
        if (IsReference(memberType))
        {
            if (value.ValueKind == JsonValueKind.Null)
            {
                return null;
            }

            if (value.ValueKind != JsonValueKind.String)
            {
                throw new FormatException("an object reference must be a path text");
            }

            var path = value.GetString()!;
            var target = path.Length == 0 ? root : root.Find(path) ?? throw new FormatException("no object '" + path + "' in the tree");
            if (memberType == typeof(SceneObject))
            {
                return target;
            }

            // A member typed as a base class accepts a derived component; with several matches,
            // the first in component order wins.
            return target.Components.FirstOrDefault(memberType.IsInstanceOfType)
                ?? throw new FormatException("'" + target.Path + "' has no " + memberType.Name + " (" + where + ")");
        }

        return value.Deserialize(memberType, ValueOptions);
    }

    /// <summary>
    /// A member typed as an interface is not a reference here, so its value goes to the serializer.
    /// </summary>
    private static bool IsReference(Type type) => type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type);

    private static MemberInfo? FindMember(Type type, string name)
    {
        // Walks from the most derived type up, stopping before Component, whose own members
        // content therefore cannot set. Going level by level is needed because reflection does not
        // return a base type's private fields from a derived type. Names are case-sensitive, and a
        // property wins over a field of the same level.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var prop = t.GetProperty(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            // A property without a public setter, or an indexer, is passed over, and the search
            // continues with fields and base types.
            if (prop is not null && prop.SetMethod is { IsPublic: true } && prop.GetIndexParameters().Length == 0)
            {
                return prop;
            }

            // Non-public fields count too: content sets the state a component keeps for itself.
            var field = t.GetField(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            // Excludes readonly and const fields.
            if (field is not null && !field.IsInitOnly && !field.IsLiteral)
            {
                return field;
            }
        }

        return null;
    }

    /// <summary>
    /// Reads leniently: the text "3" is accepted for a number, and enums may be given by name.
    /// Ignoring case applies only to names inside a value, not to the member names matched by
    /// FindMember.
    /// </summary>
    private static JsonSerializerOptions CreateValueOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
        };
        options.Converters.Add(new JsonStringEnumConverter());
        options.Converters.Add(new UiColorJsonConverter());
        return options;
    }
}
