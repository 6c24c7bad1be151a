using Vorn.Engine.Platform;
using Vorn.Engine.Settings;
using Vorn.Shell.Sdk;
using Vorn.Shell.Strings;

namespace Vorn.Shell.Core;

// The choice of language: the player's stored choice (a game language key), the device's language, the codes
// the SDK expects and the folders of the string files.
public static partial class Util
{
    /// <summary>Persistent settings key under which the scripts store the player's language key.</summary>
    private const string LanguageKeySetting = "g_LanguageKey";

    private const int NoLanguageKey = -1;

    /// <summary>
    /// The player's language key: the stored one when a choice was made, otherwise the key of the system
    /// language (<see cref="GetSystemLanguage"/>, so an unspecified Chinese counts as its resolved script).
    /// </summary>
    public static int getLanguageKey()
    {
        int stored = StoredLanguageKey();
        if (stored != NoLanguageKey)
            return stored;
        return GetSystemLanguage() switch
        {
            SystemLanguage.French => 4,
            SystemLanguage.German => 12,
            SystemLanguage.Japanese => 7,
            SystemLanguage.Korean => 6,
            SystemLanguage.Russian => 8,
            SystemLanguage.Thai => 15,
            SystemLanguage.Turkish => 17,
            SystemLanguage.Vietnamese => 16,
            SystemLanguage.ChineseSimplified => 2,
            SystemLanguage.ChineseTraditional => 3,
            _ => 1,
        };
    }

    /// <summary>
    /// The device's language, with an unspecified Chinese resolved by the SDK's language tag: Simplified when
    /// it starts with "zh-Hans", Traditional otherwise (also without the SDK, whose default tag is "zh_CN").
    /// </summary>
    public static SystemLanguage GetSystemLanguage()
    {
        SystemLanguage language = Application.SystemLanguage;
        if (language != SystemLanguage.Chinese)
            return language;
        return SDKPlugin.getLanguage().StartsWith("zh-Hans", StringComparison.Ordinal)
            ? SystemLanguage.ChineseSimplified
            : SystemLanguage.ChineseTraditional;
    }

    /// <summary>The language of the shell's own texts: that of the stored key, or the system language when none is stored.</summary>
    public static SystemLanguage GetDisplayLanguage()
    {
        int stored = StoredLanguageKey();
        if (stored == NoLanguageKey)
            return GetSystemLanguage();
        return stored switch
        {
            2 => SystemLanguage.ChineseSimplified,
            3 => SystemLanguage.ChineseTraditional,
            4 => SystemLanguage.French,
            6 => SystemLanguage.Korean,
            7 => SystemLanguage.Japanese,
            8 => SystemLanguage.Russian,
            12 => SystemLanguage.German,
            15 => SystemLanguage.Thai,
            16 => SystemLanguage.Vietnamese,
            17 => SystemLanguage.Turkish,
            _ => SystemLanguage.English,
        };
    }

    /// <summary>The SDK's code for a game language key; "en" for English and for every unknown key.</summary>
    public static string GetSdkLanguage(int key) => key switch
    {
        2 => "cn",
        3 => "tw",
        4 => "fr",
        6 => "kr",
        7 => "jp",
        8 => "ru",
        12 => "de",
        15 => "th",
        16 => "vi",
        17 => "tr",
        _ => "en",
    };

    /// <summary>The string-file folder of a system language; English for every language without its own texts.</summary>
    internal static GameStringTable.LocalLanguage GetLanguageFolder(SystemLanguage language) => language switch
    {
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => GameStringTable.LocalLanguage.zhCN,
        SystemLanguage.ChineseTraditional => GameStringTable.LocalLanguage.zhTW,
        SystemLanguage.French => GameStringTable.LocalLanguage.frFr,
        SystemLanguage.German => GameStringTable.LocalLanguage.deGE,
        SystemLanguage.Japanese => GameStringTable.LocalLanguage.jpJA,
        SystemLanguage.Korean => GameStringTable.LocalLanguage.krKO,
        SystemLanguage.Russian => GameStringTable.LocalLanguage.ruRU,
        SystemLanguage.Thai => GameStringTable.LocalLanguage.thTH,
        SystemLanguage.Turkish => GameStringTable.LocalLanguage.trTU,
        SystemLanguage.Vietnamese => GameStringTable.LocalLanguage.viVI,
        _ => GameStringTable.LocalLanguage.enUS,
    };

    private static int StoredLanguageKey() => PersistentSettings.GetInt(LanguageKeySetting, NoLanguageKey);
}
