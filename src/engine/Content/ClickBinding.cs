namespace Bramble.Content;

/// <summary>
/// A button click bound in content: calls the public parameterless method <see cref="Method"/> of the first
/// component on the object at <see cref="Target"/> (a path from the tree's root object, "" for the root itself)
/// that has one.
/// </summary>
/// <param name="Target">Path of the target object, names joined by "/", starting below the root.</param>
/// <param name="Method">Name of the public parameterless method.</param>
public sealed record ClickBinding(string Target, string Method);
