/*
 * Exercises how UserData takes in attribute lists, awards and single values, and what it reports
 * as they change. Most tests make their own UserData with id 9 and feed it entries built by A; the
 * last one works on the shared Player. EventsNamed and UserProperties read back the reports.
 */
using Korvel.Quorv;
using Korvel.Utils;

namespace Game.Tests.Model;

public sealed class UserDataTests : ModelTest
{
    private static QuorvObject A(string key, object? val) => new() { ["key"] = key, ["val"] = val };

    [Fact]
    public void OnlyMoneyChangesAfterTheFirstAttributeListAreReported()
    {
        StartHub();
        Host.Step(2);
        var player = new UserData(9);
        // The first list only sets the starting point, so the step from 0 to 100 counts as no
        // change.
        player.UpdateValues([A("softMoney", 100), A("hardMoney", 5)]);
        Assert.Empty(EventsNamed("Money Changed"));

        // The delta is new minus old, 70 - 100 = -30. Assigning 70 once more below adds no second
        // event.
        player.UpdateValues([A("softMoney", 70)]);
        var changed = Assert.Single(EventsNamed("Money Changed")).GetProperty("properties");
        Assert.Equal(70, changed.GetProperty("softMoney").GetInt32());
        Assert.Equal(-30, changed.GetProperty("softMoneyDelta").GetInt32());

        player.MoneySoft = 70;
        Assert.Single(EventsNamed("Money Changed"));
    }

    [Fact]
    public void AttributesAreReadByKeyOrNameWithTheirFloors()
    {
        StartLoggedIn();
        var player = new UserData(9);
        // Level and mission are sent as 0 and raised to 1. An entry may use name and value in
        // place of key and val, and the null and the empty key are skipped without losing
        // selectedCarID after them.
        player.UpdateValues([
            A("level", 0), A("campaignMissionID", 0), A("debugMode", 1), A("tutorialStep", 3),
            new QuorvObject { ["name"] = "exp", ["value"] = 40 }, null, A("", 5), A("selectedCarID", 2),
        ]);

        Assert.Equal((1, 40, true, 2, "{}"), (player.Level, player.Experience, player.DebugMode, player.SelectedCarID, player.TutorialState));
        Assert.Equal(1, player.CampaignMission!.id);
        // tutorialStep is kept only in Raw: it neither touches TutorialState nor is reported as a
        // user property.
        Assert.Equal(3, player.Raw["tutorialStep"]);
        Assert.Empty(UserProperties("tutorialStep"));
        Assert.Equal("40", UserProperties("exp").Single().GetProperty("value").GetString());
    }

    /// <summary>
    /// Text that is empty, malformed or not an object gives no profile and no exception, and the
    /// exp entry that follows is still applied.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"77\",\"nt\":\"fb\",\"first_name\":\"Ann\"}", "Ann")]
    [InlineData("", null)]
    [InlineData("{not json", null)]
    [InlineData("[1,2]", null)]
    public void TheSocialProfileAttributeIsReadAsAProfile(string text, string? firstName)
    {
        var player = new UserData(9);
        player.UpdateValues([A("facebook", text), A("exp", 4)]);
        Assert.Equal(firstName, player.FacebookProfile?.FirstName);
        Assert.Equal(4, player.Experience);
        if (firstName == null) Assert.Null(player.FacebookProfileData);
        else Assert.Equal("77", SocialUserProfile.FromJSON(player.FacebookProfileData!).Id);
    }

    [Fact]
    public void AnAttributeThatIsNotANumberStopsTheList()
    {
        var player = new UserData(9);
        // Unlike the social text, a bad number throws. Entries before it would already be applied
        // and those after it are lost, so exp stays 0.
        Assert.ThrowsAny<FormatException>(() => player.UpdateValues([A("energy", "lots"), A("exp", 4)]));
        Assert.Equal(0, player.Experience);
    }

    [Fact]
    public void AwardAddsOnlyWhatIsNotZero()
    {
        var player = new UserData(9);
        player.UpdateValues([A("softMoney", 10), A("exp", 5)]);
        // Awards add to what is there: exp becomes 5 + 15 = 20, and the zero leaves softMoney at
        // 10. Rating is not awarded, here or through AddValue below.
        player.Award(new QuorvObject { ["softMoney"] = 0, ["exp"] = 15, ["energy"] = 2, ["rating"] = 9 });
        Assert.Equal((10, 20, 2, 0), (player.MoneySoft, player.Experience, player.Energy, player.Rating));

        player.AddValue(new QuorvObject { ["key"] = "hardMoney", ["val"] = 3 });
        player.AddValue(new QuorvObject { ["name"] = "rating", ["value"] = 3 });
        Assert.Equal((3, 0), (player.MoneyHard, player.Rating));
    }

    [Fact]
    public async Task AnEmptyNameWhileLoggedInIsTheAnonymousNameWithTheId()
    {
        // The loader supplies a single string in place of a real text file; the user id is then
        // appended to it, giving Player1234.
        LocaleManager.TextAssetLoader = _ => Task.FromResult<string?>("ANONYM_NAME = Player");
        Assert.True(await LocaleManager.LoadBuiltInStrings("en"));
        Link.UserID = 1234;
        // A real name goes in first so that the empty one is a change, and Last below picks the
        // report made for the second assignment.
        Player.Name = "Someone";
        Player.Name = string.Empty;
        Assert.Equal("Player1234", Player.Name);
        Assert.Equal("Player1234", UserProperties("name").Last().GetProperty("value").GetString());
    }
}
