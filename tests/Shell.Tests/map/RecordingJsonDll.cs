using System.Text;
using Vorn.Shell.Map;

namespace Vorn.Shell.Tests.Map;

/// <summary>
/// Stands in for the native library where a test looks at the calls the loader makes: it records each call with
/// its arguments and answers every cell query with <see cref="Answer"/>.
/// </summary>
internal sealed class RecordingJsonDll : IJsonDll
{
    public List<string> Calls { get; } = [];

    /// <summary>The 94 bytes every cell query copies out.</summary>
    public byte[] Answer { get; set; } = new byte[94];

    /// <summary>The last coordinates asked for.</summary>
    public (int x, int y) LastCell { get; private set; }

    public void initMap(int rows, int columns) => Calls.Add($"initMap({rows}, {columns})");
    public void initDeleteMapData() => Calls.Add("initDeleteMapData()");
    public void initMapData(string? s) => Calls.Add($"initMapData({s})");
    public void initMapDataByStr(string? s, int seq) => Calls.Add($"initMapDataByStr({s}, {seq})");
    public void initMapIndexData(string? s) => Calls.Add($"initMapIndexData({s})");
    public void initMapEffectData(string? s) => Calls.Add($"initMapEffectData({s})");
    public void initMapEffectIndexData(string? s) => Calls.Add($"initMapEffectIndexData({s})");
    public void initNewCopyMapData(int rows, int columns) => Calls.Add($"initNewCopyMapData({rows}, {columns})");
    public void initDeleteCopyMapData() => Calls.Add("initDeleteCopyMapData()");
    public void initCopyMapData(string? s) => Calls.Add($"initCopyMapData({s})");
    public void initCopyMapIndexData(string? s) => Calls.Add($"initCopyMapIndexData({s})");
    public void initCopyMapEffectData(string? s) => Calls.Add($"initCopyMapEffectData({s})");
    public void initCopyMapEffectIndexData(string? s) => Calls.Add($"initCopyMapEffectIndexData({s})");
    public void CallbackFunc(SendMessageFuncCallback? log) => Calls.Add("CallbackFunc()");

    // No recording here: the allocation test runs queries through this stand-in too.
    public void getMapItemInfo(Span<byte> answer, int x, int y) => Fill(answer, x, y);

    public void getCopyMapItemInfo(Span<byte> answer, int x, int y) => Fill(answer, x, y);

    private void Fill(Span<byte> answer, int x, int y)
    {
        LastCell = (x, y);
        Answer.AsSpan().CopyTo(answer);
    }

    /// <summary>A block as the library lays it out; each text is written as given (NULs and all) and cut at 30 bytes.</summary>
    public static byte[] Block(short itemType, string itemName, short groundType, string groundName, string effectName)
    {
        var block = new byte[94];
        BitConverter.TryWriteBytes(block.AsSpan(0), itemType);
        BitConverter.TryWriteBytes(block.AsSpan(32), groundType);
        Write(block.AsSpan(2, 30), itemName);
        Write(block.AsSpan(34, 30), groundName);
        Write(block.AsSpan(64, 30), effectName);
        return block;
    }

    private static void Write(Span<byte> field, string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        bytes.AsSpan(0, Math.Min(bytes.Length, field.Length)).CopyTo(field);
    }
}
