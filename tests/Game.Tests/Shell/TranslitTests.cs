/*
 * Checks how player names in Cyrillic are written in Latin letters, and that the stored locale
 * "ru" leaves them alone.
 */
namespace Game.Tests.Shell;

[Collection(SharedStateCollection.Name)]
public sealed class TranslitTests : SharedStateTest
{
    /// <summary>
    /// A letter that becomes several is all capitals before another capital or alone ("ЩA", "Ж"),
    /// but not before a full stop ("Щ."). Null gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("Женя", "Zhenya")]
    [InlineData("ЖЕНЯ", "ZHENYA")]
    [InlineData("Ж", "ZH")]
    [InlineData("Щука 2", "Shchuka 2")]
    [InlineData("Юрий-7", "Yuriy-7")]
    [InlineData("Щ.", "Shch.")]
    [InlineData("ЩA", "SHCHA")]
    [InlineData("Alex", "Alex")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("Подъезд", "Pod'ezd")]
    [InlineData("Игорь", "Igor")]
    [InlineData("ЁЛКА ёлка", "ELKA elka")]
    [InlineData("Хэш Цой Чаща", "Khesh Tsoy Chashcha")]
    [InlineData("Ыы Ээ Ъъ Ьь", "Yy Ee '' ")]
    [InlineData("Вася_99 🚗", "Vasya_99 🚗")]
    public void Transliterate(string? name, string latin)
    {
        Assert.Equal(latin, Translit.Transliterate(name));
    }

    [Fact]
    public void RussianPlayersSeeNamesAsWritten()
    {
        // The delegate is swapped between the calls, so the locale must not be remembered from the
        // first one.
        Translit.StoredLocale = () => "ru";
        Assert.Equal("Женя", Translit.Transliterate("Женя"));

        Translit.StoredLocale = () => "en";
        Assert.Equal("Zhenya", Translit.Transliterate("Женя"));
    }
}
