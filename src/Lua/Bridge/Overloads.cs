using System.Reflection;
using static Vorn.Lua.Interop.LuaApi;

namespace Vorn.Lua.Bridge;

/// <summary>
/// The methods (or constructors) one Lua name stands for. A call picks the overload whose parameter count
/// fits the arguments and whose parameter types fit the Lua values best: an exact kind (an integer for an int,
/// a float for a double, a string for a string) beats a conversion (an integer for a double, nil for a class).
/// </summary>
internal sealed class Overloads
{
    private readonly Candidate[] _candidates;

    public Overloads(string name, IEnumerable<MethodBase> methods)
    {
        Name = name;
        _candidates = methods.Select(m => new Candidate(m)).ToArray();
    }

    /// <summary>"Type.Member", for messages.</summary>
    public string Name { get; }

    /// <summary>Calls the best overload for the arguments from <paramref name="first"/> to the top.</summary>
    public int Call(LuaBridge bridge, nint L, int first)
    {
        int count = lua_gettop(L) - first + 1;
        Candidate? chosen = null;
        if (_candidates.Length == 1)
        {
            chosen = _candidates[0];
            if (count < chosen.Min || count > chosen.Max)
                throw new LuaException($"'{Name}' takes {Arity(chosen)} arguments, got {count}");
        }
        else
        {
            int best = -1;
            foreach (Candidate candidate in _candidates)
            {
                if (count < candidate.Min || count > candidate.Max)
                    continue;
                int score = candidate.Score(bridge, L, first, count);
                if (score > best)
                {
                    best = score;
                    chosen = candidate;
                }
            }
            if (chosen is null)
                throw new LuaException($"no overload of '{Name}' takes ({Describe(bridge, L, first, count)})");
        }
        try
        {
            return chosen.Invoker(bridge, L, first);
        }
        catch (BridgeArgumentException exception)
        {
            throw new LuaException($"bad argument #{exception.Position - first + 1} to '{Name}' ({exception.Message})");
        }
    }

    private static string Arity(Candidate candidate) =>
        candidate.Min == candidate.Max ? candidate.Min.ToString() : $"{candidate.Min} to {candidate.Max}";

    private static string Describe(LuaBridge bridge, nint L, int first, int count) =>
        string.Join(", ", Enumerable.Range(first, Math.Max(count, 0)).Select(i => bridge.Describe(L, i)));

    private sealed class Candidate
    {
        private readonly Type[] _types;

        private readonly MethodBase _method;
        private Invoker? _invoker;

        public Candidate(MethodBase method)
        {
            _method = method;
            ParameterInfo[] visible = MemberCompiler.VisibleParameters(method);
            bool self = method is MethodInfo && !method.IsStatic;
            _types = (self ? [method.DeclaringType!] : Array.Empty<Type>())
                .Concat(visible.Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType))
                .ToArray();
            Max = _types.Length;
            Min = Max - visible.Reverse().TakeWhile(p => p.IsOptional).Count();
        }

        /// <summary>Compiled on the first call, so exporting many types costs little at start-up.</summary>
        public Invoker Invoker => _invoker ??= MemberCompiler.Method(_method);

        public int Min { get; }

        public int Max { get; }

        /// <summary>0 when an argument cannot fit at all, otherwise higher for closer fits.</summary>
        public int Score(LuaBridge bridge, nint L, int first, int count)
        {
            int total = 1;
            for (int i = 0; i < count; i++)
            {
                int fit = bridge.Fit(L, first + i, _types[i]);
                if (fit == 0)
                    return 0;
                total += fit;
            }
            return total;
        }
    }
}
