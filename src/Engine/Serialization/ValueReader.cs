using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Vorn.Engine.Objects;

namespace Vorn.Engine.Serialization;

/// <summary>
/// Turns a document's JSON value into a value of a field's type, for one build: numbers, strings, bools, enums
/// (by name or number), arrays and lists, structs and plain classes (from an array of constructor arguments,
/// from an object whose keys are a constructor's parameter names, or member by member), colours as "#RRGGBB" or
/// "#RRGGBBAA" for any type with a four-number constructor, <c>{"$ref": "id"}</c> to an object or component of
/// the same build and <c>{"$asset": bundle, "name": ..., "kind": ...}</c> through the resolver.
/// Throws <see cref="FormatException"/> with the reason.
/// </summary>
internal sealed class ValueReader(
    IReadOnlyDictionary<string, GameObject> objects,
    IReadOnlyDictionary<string, Component> components,
    AssetResolver? resolver)
{
    private static readonly ConcurrentDictionary<Type, ConstructorInfo[]> s_constructors = new();

    public object? Read(JsonElement e, Type type)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("$ref", out JsonElement id))
                return Reference(id, type);
            if (e.TryGetProperty("$asset", out JsonElement bundle))
                return Asset(e, bundle, type);
        }
        Type? nullable = Nullable.GetUnderlyingType(type);
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && nullable is null)
                throw new FormatException($"null is not a {type.Name}");
            return null;
        }
        type = nullable ?? type;
        if (type == typeof(string))
            return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Expected("a string", e);
        if (type == typeof(bool))
            return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Expected("true or false", e);
        if (type.IsEnum)
            return Enum(e, type);
        if (type.IsPrimitive || type == typeof(decimal))
            return Number(e, type);
        if (typeof(EngineObject).IsAssignableFrom(type))
            throw Expected($"{{\"$ref\": id}} or {{\"$asset\": bundle}} for a {type.Name}", e);
        if (type.IsArray)
            return ArrayOf(e, type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (object? item in ArrayOf(e, type.GetGenericArguments()[0]))
                list.Add(item);
            return list;
        }
        return Composite(e, type);
    }

    private Array ArrayOf(JsonElement e, Type element)
    {
        if (e.ValueKind != JsonValueKind.Array)
            throw Expected("an array", e);
        var array = Array.CreateInstance(element, e.GetArrayLength());
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            try
            {
                array.SetValue(Read(item, element), i);
            }
            catch (FormatException x)
            {
                throw new FormatException($"item {i}: {x.Message}");
            }
            i++;
        }
        return array;
    }

    private static object Enum(JsonElement e, Type type)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n))
            return System.Enum.ToObject(type, n);
        if (e.ValueKind == JsonValueKind.String && System.Enum.TryParse(type, e.GetString(), ignoreCase: true, out object? value))
            return value;
        throw Expected($"one of {string.Join(", ", System.Enum.GetNames(type))}", e);
    }

    private static object Number(JsonElement e, Type type)
    {
        if (e.ValueKind != JsonValueKind.Number)
            throw Expected("a number", e);
        try
        {
            if (type == typeof(float))
                return e.GetSingle();
            if (type == typeof(double))
                return e.GetDouble();
            if (type == typeof(decimal))
                return e.GetDecimal();
            if (type == typeof(char))
                return (char)e.GetUInt16();
            // Integers go through decimal so that 3.0 is fine but 3.5 and out-of-range values are refused.
            decimal d = e.GetDecimal();
            if (d != decimal.Truncate(d))
                throw new OverflowException();
            return Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
        }
        catch (Exception x) when (x is FormatException or OverflowException or InvalidCastException)
        {
            throw new FormatException($"{e.GetRawText()} is not a {type.Name}");
        }
    }

    private object Composite(JsonElement e, Type type)
    {
        ConstructorInfo[] ctors = s_constructors.GetOrAdd(type, static t => t.GetConstructors());
        switch (e.ValueKind)
        {
            case JsonValueKind.String when e.GetString() is ['#', ..] hex:
                ConstructorInfo rgba = ctors.FirstOrDefault(c => c.GetParameters() is { Length: 4 } p && p.All(IsNumber))
                    ?? throw Expected($"a {type.Name}", e);
                return rgba.Invoke(Colour(hex).Select(v => Convert.ChangeType(v, rgba.GetParameters()[0].ParameterType, CultureInfo.InvariantCulture)).ToArray());
            case JsonValueKind.Array:
            {
                int count = e.GetArrayLength();
                ConstructorInfo ctor = ctors.FirstOrDefault(c => c.GetParameters() is var p && p.Length == count && p.All(IsNumber))
                    ?? throw Expected($"a {type.Name} (no constructor takes {count} numbers)", e);
                ParameterInfo[] ps = ctor.GetParameters();
                return ctor.Invoke(e.EnumerateArray().Select((item, i) => Read(item, ps[i].ParameterType)).ToArray());
            }
            case JsonValueKind.Object:
                return FromObject(e, type, ctors);
            default:
                throw Expected($"a {type.Name}", e);
        }
    }

    private object FromObject(JsonElement e, Type type, ConstructorInfo[] ctors)
    {
        var keys = e.EnumerateObject().Select(p => p.Name).ToArray();
        foreach (ConstructorInfo ctor in ctors)
        {
            ParameterInfo[] ps = ctor.GetParameters();
            if (ps.Length != keys.Length || ps.Length == 0)
                continue;
            if (!ps.All(p => keys.Contains(p.Name, StringComparer.OrdinalIgnoreCase)))
                continue;
            return ctor.Invoke(ps.Select(p => Member(e, p.Name!, k => Read(k, p.ParameterType))).ToArray());
        }
        object instance = (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null)
            ? Activator.CreateInstance(type)!
            : throw new FormatException($"a {type.Name} cannot be made from an object (no matching constructor)");
        MemberSetters setters = MemberSetters.For(type);
        foreach (JsonProperty p in e.EnumerateObject())
        {
            MemberSetter setter = setters.Find(p.Name) ?? throw new FormatException($"{type.Name} has no field '{p.Name}'");
            setter.Set(instance, Member(e, p.Name, k => Read(k, setter.Type)));
        }
        return instance;
    }

    private static object? Member(JsonElement e, string name, Func<JsonElement, object?> read)
    {
        JsonElement value = e.EnumerateObject().First(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)).Value;
        try
        {
            return read(value);
        }
        catch (FormatException x)
        {
            throw new FormatException($"'{name}': {x.Message}");
        }
    }

    private static bool IsNumber(ParameterInfo p) => p.ParameterType.IsPrimitive && p.ParameterType != typeof(bool) && p.ParameterType != typeof(char);

    private static float[] Colour(string hex)
    {
        if ((hex.Length != 7 && hex.Length != 9) || !uint.TryParse(hex.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
            throw new FormatException($"'{hex}' is not a colour (#RRGGBB or #RRGGBBAA)");
        if (hex.Length == 7)
            v = (v << 8) | 0xFF;
        return [(v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f];
    }

    private object Reference(JsonElement idElement, Type type)
    {
        string id = idElement.ValueKind == JsonValueKind.String ? idElement.GetString()! : throw Expected("an id text for $ref", idElement);
        object? target;
        if (objects.TryGetValue(id, out GameObject? go))
            target = type.IsAssignableFrom(typeof(GameObject)) ? go : typeof(Component).IsAssignableFrom(type) ? go.GetComponent(type) : null;
        else if (components.TryGetValue(id, out Component? c))
            target = type.IsInstanceOfType(c) ? c : type == typeof(GameObject) ? c.GameObject : typeof(Component).IsAssignableFrom(type) ? c.GetComponent(type) : null;
        else
            throw new FormatException($"$ref '{id}' names no object or component of this file");
        return target ?? throw new FormatException($"$ref '{id}' has no {type.Name}");
    }

    private object Asset(JsonElement e, JsonElement bundle, Type type)
    {
        string? name = e.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
        string? kind = e.TryGetProperty("kind", out JsonElement k) && k.ValueKind == JsonValueKind.String ? k.GetString() : null;
        if (bundle.ValueKind != JsonValueKind.String || name is null)
            throw new FormatException("an asset reference needs \"$asset\" (the bundle) and \"name\" texts");
        var reference = new AssetReference(bundle.GetString()!, name, kind);
        if (resolver is null)
            throw new FormatException($"asset '{name}' in '{reference.Bundle}' cannot be resolved: no asset resolver is set");
        EngineObject? asset = resolver(reference);
        if (asset is null)
            throw new FormatException($"asset '{name}' ({kind ?? "any kind"}) was not found in '{reference.Bundle}'");
        return type.IsInstanceOfType(asset) ? asset : throw new FormatException($"asset '{name}' in '{reference.Bundle}' is a {asset.GetType().Name}, not a {type.Name}");
    }

    private static FormatException Expected(string what, JsonElement e)
    {
        string raw = e.GetRawText();
        return new FormatException($"expected {what}, found {(raw.Length > 40 ? raw[..40] + "…" : raw)}");
    }
}
