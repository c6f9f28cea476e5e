/*
 * Checks that a label bound to a key follows the locale while it lives in a real node tree on a
 * headless engine. Add builds a canvas with one such label and runs a step; the tests then replace
 * the strings and read the label's text. No step follows a load, so the new text must arrive
 * during SetLocaleData itself.
 */
using Korvel;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Shell;

[Collection(SharedStateCollection.Name)]
public sealed class LocalizedLabelTests : SharedStateTest
{
    private readonly HeadlessHost _host = new();

    protected override void CleanUp() => _host.Dispose();

    /// <summary>
    /// An inactive node is added to the scene in the same way, which lets a test load strings
    /// before the label is first enabled.
    /// </summary>
    private (Node Node, Label Label) Add(string key, bool active = true)
    {
        var label = new Label();
        var node = new Node("Text") { Active = active, Components = [RectTransform.Stretch(), label, new LocalizedLabel(key, label)] };
        _host.World.Scenes.Current.Add(new Node("Canvas") { new Canvas(), node });
        _host.Step();
        return (node, label);
    }

    [Fact]
    public void A_label_built_before_the_strings_shows_them_once_they_load()
    {
        var (_, label) = Add("NO_CONNECTION_TITLE");
        // With no strings loaded the label shows its key.
        Assert.Equal("NO_CONNECTION_TITLE", label.Text);

        LocaleManager.SetLocaleData("NO_CONNECTION_TITLE = No connection", "en");

        Assert.Equal("No connection", label.Text);
    }

    [Fact]
    public void A_hidden_label_shows_the_current_strings_when_it_is_first_shown()
    {
        var (node, label) = Add("BTN_RESTART", active: false);
        LocaleManager.SetLocaleData("BTN_RESTART = Restart", "en");
        // Two loads pass while the node is hidden, so the text on first showing must be the latest
        // one and not that of the first load.
        LocaleManager.SetLocaleData("BTN_RESTART = Перезапустить", "ru");

        node.SetActive(true);

        Assert.Equal("Перезапустить", label.Text);
    }

    [Fact]
    public void A_change_of_locale_reaches_a_shown_label_and_not_a_destroyed_one()
    {
        LocaleManager.SetLocaleData("BTN_RESTART = Restart", "en");
        var (_, shown) = Add("BTN_RESTART");
        var (gone, destroyed) = Add("BTN_RESTART");
        gone.Destroy();
        // A step runs after Destroy and before the locale changes, so the second load meets a
        // label that is already gone.
        _host.Step();

        LocaleManager.SetLocaleData("BTN_RESTART = Neu starten", "de");

        Assert.Equal("Neu starten", shown.Text);
        // The destroyed label keeps its old text, which shows that it no longer listens for locale
        // changes.
        Assert.Equal("Restart", destroyed.Text);
    }
}
