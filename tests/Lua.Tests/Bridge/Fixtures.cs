using System.Numerics;
using Vorn.Engine.Events;
using Vorn.Engine.Objects;
using Vorn.Lua.Bridge;

namespace Vorn.Lua.Tests.Bridge;

/// <summary>Small types the bridge tests export; nested, so their Lua paths also show nested naming.</summary>
public static class Fixtures
{
    public enum Mode
    {
        Off = 0,
        On = 1,
        Blink = 5,
    }

    public delegate void TextCallback(string text);

    public delegate bool Check(int value);

    public delegate void NumberCallback(double value);

    public interface IGreeter
    {
        string Greet(string name);
    }

    public class Counter
    {
        public static int Created;

        public readonly int Fixed = 7;
        public int Count;
        public byte Small;
        public long Big;
        public Mode State;
        public Vector3 Position;

        public Counter() => Created++;

        public Counter(int start)
            : this() => Count = start;

        public static string Greeting { get; set; } = "hello";

        public string Label { get; set; } = "";

        public int Doubled => Count * 2;

        public static string Greet(string who) => Greeting + " " + who;

        public int Add(int n) => Count += n;

        public string Describe(int n) => "int";

        public string Describe(double n) => "double";

        public string Describe(string s) => "string";

        public string Describe(int a, int b) => "two";

        public string Describe(Counter other) => "counter";

        public int Sum(int a, int b = 10) => a + b;

        public bool TryHalf(int n, out int half)
        {
            half = n / 2;
            return n % 2 == 0;
        }

        public byte[] Reverse(byte[] data) => [.. data.Reverse()];

        public Mode Next(Mode mode) => mode == Mode.Off ? Mode.On : Mode.Blink;

        public void Fail() => throw new InvalidOperationException("counter broke");

        public Counter Self() => this;

        public override string ToString() => $"Counter({Count})";
    }

    public class SpecialCounter : Counter
    {
        public int Extra => 42;
    }

    public class Offsets
    {
        public static int GetOffset(int value) => value + 1;

        public static int Visible(int value) => value;
    }

    public class Events
    {
        public CallbackList<TextCallback> onText = new();

        public TextCallback? single;

        public NumberCallback? number;

        public Check? check;

        public List<string> Log { get; } = [];

        public void Fire(string text) => onText.Invoke(text, static (handler, t) => handler(t));

        public string Use(IGreeter greeter) => greeter.Greet("bob");

        public IGreeter Keep(IGreeter greeter) => greeter;

        public int Run(System.Collections.IEnumerator routine)
        {
            int steps = 0;
            while (routine.MoveNext())
            {
                Log.Add(routine.Current?.ToString() ?? "nil");
                steps++;
            }
            return steps;
        }
    }

    /// <summary>A Lua table standing for <see cref="IGreeter"/>.</summary>
    public sealed class TableGreeter(LuaTable table) : IGreeter, ILuaTableBacked
    {
        public LuaTable Table { get; } = table;

        public string Greet(string name) => ((LuaFunction)Table.Get("greet")!).Call(Table, name)[0] as string ?? "";
    }

    public sealed class Mover : Behaviour
    {
        public int Steps;
    }
}
