using Korvel.Framework;

namespace Game.Tests.Shell;

// The gate logs through the shell log, which the shared-state tests capture.
[Collection(SharedStateCollection.Name)]
public sealed class ATTInitializerTests : SharedStateTest
{
    [Fact]
    public void GateIsReadyAsSoonAsItExists()
    {
        _ = new ATTInitializer();
        Assert.True(ATTInitializer.Ready);
        Assert.Contains(Log, l => l.Message == "[ATTInit] SetReady");
    }

    [Fact]
    public void PromptTextsAreEmptyWithoutTheResource()
    {
        Assert.Empty(ATTLocalizationSO.Localization);
    }
}
