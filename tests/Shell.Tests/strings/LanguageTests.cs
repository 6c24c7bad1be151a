using Vorn.Engine.Platform;
using Vorn.Engine.Settings;
using Vorn.Shell.Core;
using Vorn.Shell.Sdk;
using Vorn.Shell.Strings;
using Vorn.Shell.Tests.Sdk;

namespace Vorn.Shell.Tests.Strings;

public sealed class LanguageTests : IDisposable
{
    private readonly TempPackage _package = new();

    public void Dispose() => _package.Dispose();

    [Theory]
    [InlineData(-1, "en"), InlineData(0, "en"), InlineData(1, "en"), InlineData(2, "cn"), InlineData(3, "tw")]
    [InlineData(4, "fr"), InlineData(5, "en"), InlineData(6, "kr"), InlineData(7, "jp"), InlineData(8, "ru")]
    [InlineData(9, "en"), InlineData(11, "en"), InlineData(12, "de"), InlineData(13, "en"), InlineData(14, "en")]
    [InlineData(15, "th"), InlineData(16, "vi"), InlineData(17, "tr"), InlineData(18, "en")]
    public void Each_key_has_its_sdk_code(int key, string code) => Assert.Equal(code, Util.GetSdkLanguage(key));

    [Theory]
    [InlineData(1, SystemLanguage.English), InlineData(2, SystemLanguage.ChineseSimplified)]
    [InlineData(3, SystemLanguage.ChineseTraditional), InlineData(4, SystemLanguage.French)]
    [InlineData(5, SystemLanguage.English), InlineData(6, SystemLanguage.Korean), InlineData(7, SystemLanguage.Japanese)]
    [InlineData(8, SystemLanguage.Russian), InlineData(10, SystemLanguage.English), InlineData(12, SystemLanguage.German)]
    [InlineData(14, SystemLanguage.English), InlineData(15, SystemLanguage.Thai), InlineData(16, SystemLanguage.Vietnamese)]
    [InlineData(17, SystemLanguage.Turkish), InlineData(0, SystemLanguage.English), InlineData(99, SystemLanguage.English)]
    public void A_stored_key_decides_the_display_language_whatever_the_device(int key, SystemLanguage display)
    {
        Application.SystemLanguage = SystemLanguage.Korean;
        TempPackage.StoreLanguageKey(key);

        Assert.Equal(display, Util.GetDisplayLanguage());
        Assert.Equal(key, Util.getLanguageKey());
    }

    [Theory]
    [InlineData(SystemLanguage.French, 4), InlineData(SystemLanguage.German, 12), InlineData(SystemLanguage.Japanese, 7)]
    [InlineData(SystemLanguage.Korean, 6), InlineData(SystemLanguage.Russian, 8), InlineData(SystemLanguage.Thai, 15)]
    [InlineData(SystemLanguage.Turkish, 17), InlineData(SystemLanguage.Vietnamese, 16)]
    [InlineData(SystemLanguage.ChineseSimplified, 2), InlineData(SystemLanguage.ChineseTraditional, 3)]
    [InlineData(SystemLanguage.Chinese, 3), InlineData(SystemLanguage.English, 1), InlineData(SystemLanguage.Spanish, 1)]
    public void Without_a_stored_choice_the_device_language_decides(SystemLanguage device, int key)
    {
        Application.SystemLanguage = device;

        Assert.Equal(key, Util.getLanguageKey());
        TempPackage.StoreLanguageKey(-1);
        Assert.Equal(key, Util.getLanguageKey());
        Assert.Equal(Util.GetSystemLanguage(), Util.GetDisplayLanguage());
    }

    [Fact]
    public void Unspecified_chinese_is_traditional_without_the_sdk()
    {
        Application.SystemLanguage = SystemLanguage.Chinese;

        Assert.Equal(SystemLanguage.ChineseTraditional, Util.GetSystemLanguage());
        Assert.False(PersistentSettings.HasKey("g_LanguageKey"));
    }

    [Fact]
    public void Unspecified_chinese_with_a_simplified_sdk_tag_shows_simplified_texts()
    {
        _package.Write("Language/zhCN/update", "TAG\tTEXT\ntitle\t更新\n");
        _package.Write("Language/zhTW/update", "TAG\tTEXT\ntitle\t更新中\n");
        var bridge = new RecordingBridge { Answers = { ["getLanguage"] = "zh-Hans-CN" } };
        SDKPlugin.Attach(bridge);
        Application.SystemLanguage = SystemLanguage.Chinese;
        TempPackage.StoreLanguageKey(-1);

        Assert.Equal(SystemLanguage.ChineseSimplified, Util.GetDisplayLanguage());
        Assert.Equal("Language/zhCN/update", GameStringTable.GetFilePathFromCategory("update", Util.GetDisplayLanguage()));
        Assert.True(GameStrings.LoadCategory("update"));
        Assert.Equal("更新", GameStrings.Get("title"));
        Assert.Equal(2, Util.getLanguageKey());
    }

    [Theory]
    [InlineData(5, "en"), InlineData(12, "de"), InlineData(-1, "en")]
    public void SetLanguage_sends_the_sdk_code_of_the_key(int key, string code)
    {
        var bridge = new RecordingBridge();
        SDKPlugin.Attach(bridge);

        SDKPlugin.setLanguage(key);

        (string method, object[] args) = Assert.Single(bridge.Calls);
        Assert.Equal("setLanguage", method);
        Assert.Equal([code], args);
    }
}
