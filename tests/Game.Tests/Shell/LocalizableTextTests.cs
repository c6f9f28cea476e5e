/*
 * Checks the component that writes a key's text to label setters when it starts, and the static
 * list of live components that UpdateAll goes through. The last test covers the refresher, which
 * is polled until the strings are there and then reapplies them. The setters are plain delegates,
 * so a small recording class or a list takes the place of real labels. The live list and the
 * strings are static, hence the shared-state collection.
 */
using Korvel.Utils;

namespace Game.Tests.Shell;

[Collection(SharedStateCollection.Name)]
public sealed class LocalizableTextTests : SharedStateTest
{
    /// <summary>
    /// Keeps the last text and counts the writes, so a test can tell a repeated update from a
    /// single one.
    /// </summary>
    private sealed class Label
    {
        public string Text = "";
        public int Sets;

        public void Set(string text)
        {
            Text = text;
            Sets++;
        }
    }

    [Fact]
    public void StartShowsTheKeysTextOnBothLabels()
    {
        LocaleManager.SetLocaleData("BTN_YES = Yes");
        Label plain = new(), rich = new();
        // The spaces and the tab around the key must be trimmed, or the lookup would miss.
        var text = new LocalizableText { value = "  BTN_YES\t", textfield = plain.Set, textmesh = rich.Set };

        text.Start();

        Assert.Equal("Yes", plain.Text);
        Assert.Equal("Yes", rich.Text);
    }

    /// <summary>
    /// The result depends on preserveDefaultValue alone: without it the key is shown, with it the
    /// label is not overwritten. Whether other strings are loaded makes no difference.
    /// </summary>
    [Theory]
    [InlineData(false, false, "BTN_NO")]
    [InlineData(true, false, "editor text")]
    [InlineData(false, true, "BTN_NO")]
    [InlineData(true, true, "editor text")]
    public void MissingKey(bool preserveDefaultValue, bool stringsLoaded, string shown)
    {
        if (stringsLoaded)
            LocaleManager.SetLocaleData("BTN_YES = Yes");
        var label = new Label { Text = "editor text" };
        new LocalizableText { value = "BTN_NO", preserveDefaultValue = preserveDefaultValue, textfield = label.Set }.Start();

        Assert.Equal(shown, label.Text);
    }

    [Fact]
    public void UpdateAllReappliesLiveLabelsInStartOrder()
    {
        var order = new List<string>();
        var first = new LocalizableText { value = "A", textfield = t => order.Add("first " + t) };
        var gone = new LocalizableText { value = "A", textfield = t => order.Add("gone " + t) };
        var second = new LocalizableText { value = "A", preserveDefaultValue = true, textfield = t => order.Add("second " + t) };
        first.Start();
        gone.Start();
        second.Start();
        gone.OnDestroy();
        // Start has already written to the setters, so the record is emptied to leave only what
        // follows the load.
        order.Clear();

        LocaleManager.SetLocaleData("A = Alpha");
        LocalizableText.UpdateAll();

        Assert.Equal(new[] { "first Alpha", "second Alpha" }, order);
        Assert.Equal(2, LocalizableText.LiveCount);
    }

    [Fact]
    public void RefresherWaitsForTheStringsThenUpdatesOnce()
    {
        var label = new Label();
        new LocalizableText { value = "BTN_YES", textfield = label.Set }.Start();
        var refresher = new RefreshLocalizableTexts();

        // The refresher reports false with no strings, and again with strings that lack
        // ATT_POPUP_TITLE; it reports true once that key is present.
        Assert.False(refresher.Update());
        LocaleManager.SetLocaleData("BTN_YES = Yes");
        Assert.False(refresher.Update());
        LocaleManager.SetLocaleData("BTN_YES = Yes\nATT_POPUP_TITLE = Allow tracking?");
        Assert.True(refresher.Update());
        Assert.True(refresher.Update());

        Assert.Equal("Yes", label.Text);
        // One write comes from Start and one from the first Update that returned true. The further
        // call returns true without writing again.
        Assert.Equal(2, label.Sets);
    }
}
