using Korvel.Utils;

namespace Game.Tests.Shell;

[Collection(SharedStateCollection.Name)]
public sealed class LocaleChoiceTests : SharedStateTest
{
    [Theory]
    // Nothing stored: the system language decides, and the choice is stored.
    [InlineData(null, "pt", "pt", true)]
    [InlineData("", "de", "de", true)]
    [InlineData("", "it", "it", true)]
    [InlineData("", "ru", "ru", true)]
    [InlineData("", "es", "es", true)]
    [InlineData("", "fr", "en", true)]
    [InlineData("", "", "en", true)]
    [InlineData(null, null, "en", true)]
    [InlineData("", "PT", "pt", true)]
    // A shipped code is used as stored, whatever the system says.
    [InlineData("ru", "en", "ru", false)]
    [InlineData("es", "de", "es", false)]
    // A shipped code in another spelling is used and stored in its own spelling.
    [InlineData("RU", "en", "ru", true)]
    [InlineData(" de ", "en", "de", true)]
    // A code the game does not ship falls back to the system language and is replaced.
    [InlineData("fr", "de", "de", true)]
    [InlineData("fr", "fr", "en", true)]
    [InlineData("../strings", "pt", "pt", true)]
    public void Choose(string? stored, string? system, string code, bool mustStore)
    {
        Assert.Equal(new LocaleSelection(code, mustStore), LocaleChoice.Choose(stored, system));
    }

    [Fact]
    public void ReplacingAnUnshippedStoredCodeIsLogged()
    {
        LocaleChoice.Choose("fr", "en");
        Assert.Contains(Warnings, w => w.Contains("'fr'") && w.Contains("'en'"));
    }
}
