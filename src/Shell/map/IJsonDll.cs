namespace Vorn.Shell.Map;

/// <summary>
/// The native map library's calls as <see cref="MapDataLoad"/> makes them, one member per entry point with the
/// library's own names. Strings are handed over as they are; the implementation owns the copies the library sees.
/// Main thread only.
/// </summary>
internal interface IJsonDll
{
    void initMap(int rows, int columns);
    void initDeleteMapData();
    void initMapData(string? s);
    void initMapDataByStr(string? s, int seq);
    void initMapIndexData(string? s);
    void initMapEffectData(string? s);
    void initMapEffectIndexData(string? s);

    /// <summary>Fills <paramref name="answer"/> (94 bytes) with world-map cell (x, y).</summary>
    void getMapItemInfo(Span<byte> answer, int x, int y);

    void initNewCopyMapData(int rows, int columns);
    void initDeleteCopyMapData();
    void initCopyMapData(string? s);
    void initCopyMapIndexData(string? s);
    void initCopyMapEffectData(string? s);
    void initCopyMapEffectIndexData(string? s);

    /// <summary>Fills <paramref name="answer"/> (94 bytes) with copy-map cell (x, y).</summary>
    void getCopyMapItemInfo(Span<byte> answer, int x, int y);

    /// <summary>Sends the library's log lines to <paramref name="log"/> from now on; null stops them.</summary>
    void CallbackFunc(SendMessageFuncCallback? log);
}
