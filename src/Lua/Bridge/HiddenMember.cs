namespace Vorn.Lua.Bridge;

/// <summary>
/// A member the scripts must not reach: the full name of the class that declares it (as <see
/// cref="Type.FullName"/> gives it, e.g. "AssetBundles.AssetBundleManager"), the member's name, and for one
/// overload the full names of its parameter types ("System.Int32"); without parameter types every member of
/// that name is hidden.
/// </summary>
public sealed record HiddenMember(string TypeFullName, string MemberName, IReadOnlyList<string>? ParameterTypes = null);
