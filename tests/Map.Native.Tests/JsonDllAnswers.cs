namespace Vorn.Map.Native.Tests;

internal static unsafe partial class JsonDll
{
    /// <summary>One answer decoded as the shell reads it.</summary>
    public readonly record struct Answer(short ItemType, string Item, short GroundType, string Ground, string Effect);

    public static Answer Query(int x, int y, bool copy = false)
    {
        byte* block = stackalloc byte[94];
        new Span<byte>(block, 94).Fill(0xAA);
        if (copy)
            getCopyMapItemInfo(block, x, y);
        else
            getMapItemInfo(block, x, y);
        return new Answer(*(short*)block, Text(block + 2), *(short*)(block + 32), Text(block + 34), Text(block + 64));
    }

    private static string Text(byte* p)
    {
        var field = new ReadOnlySpan<byte>(p, 30);
        int n = field.IndexOf((byte)0);
        Assert.True(n >= 0, "a text field without its NUL");
        return System.Text.Encoding.UTF8.GetString(field[..n]);
    }
}
