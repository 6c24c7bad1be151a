using Vorn.Engine.Platform;

namespace Vorn.Engine.Tests.Platform;

public sealed class DesktopLanguageTests
{
    [Theory]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_Hans_HK", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW.Big5", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("en_US.UTF-8", SystemLanguage.English)]
    [InlineData("fr_CA", SystemLanguage.French)]
    [InlineData("de_DE@euro", SystemLanguage.German)]
    [InlineData("ja_JP.eucJP", SystemLanguage.Japanese)]
    [InlineData("ko_KR", SystemLanguage.Korean)]
    [InlineData("ru_RU", SystemLanguage.Russian)]
    [InlineData("th_TH", SystemLanguage.Thai)]
    [InlineData("tr_TR", SystemLanguage.Turkish)]
    [InlineData("vi_VN", SystemLanguage.Vietnamese)]
    [InlineData("pt_BR", SystemLanguage.Portuguese)]
    [InlineData("nb_NO", SystemLanguage.Norwegian)]
    [InlineData("sr_RS@latin", SystemLanguage.SerboCroatian)]
    [InlineData("C", SystemLanguage.English)]
    [InlineData("C.UTF-8", SystemLanguage.English)]
    [InlineData("POSIX", SystemLanguage.English)]
    [InlineData("", SystemLanguage.English)]
    [InlineData("kl_GL", SystemLanguage.Unknown)]
    public void LocaleNamesMapToLanguages(string locale, SystemLanguage expected) =>
        Assert.Equal(expected, DesktopLanguage.FromLocale(locale));

    [Theory]
    [InlineData("ja_JP", "de_DE", "fr_FR", SystemLanguage.Japanese)]
    [InlineData("", "de_DE", "fr_FR", SystemLanguage.German)]
    [InlineData(null, null, "fr_FR", SystemLanguage.French)]
    [InlineData("C", "de_DE", "fr_FR", SystemLanguage.English)]
    [InlineData(null, null, null, SystemLanguage.English)]
    public void TheFirstSetVariableWins(string? all, string? messages, string? lang, SystemLanguage expected)
    {
        var variables = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(expected, DesktopLanguage.FromEnvironment(name => variables[name]));
    }
}
