/*
 * Exercises FileRemoteConfigService, a remote configuration that is read from a JSON file in the
 * test folder. The tests follow its order of calls: defaults are set, a fetch reads the file and
 * holds the result back, and an activation puts that result over the defaults. Other cases cover a
 * missing, a malformed and an oversized file. The last test runs the service underneath
 * RemoteConfigManager and AppConfig, with a push message that marks the settled configuration as
 * stale.
 */
using Korvel.Framework;
using Korvel.Quorv;
using Platform.RemoteConfig;

namespace Game.Tests.Shell;

[Collection(SharedStateCollection.Name)]
public sealed class FileRemoteConfigServiceTests : ServicesTest
{
    private string ConfigFile => Path.Combine(Folder, FileRemoteConfigService.FileName);

    [Fact]
    public async Task OnlyTheFetchReadsAFileTheOtherStepsAreDoneWhenTheyReturn()
    {
        File.WriteAllText(ConfigFile, """{"debug":true}""");
        var service = new FileRemoteConfigService(Folder);

        // An awaiting caller goes on at once, with no worker to hand the result back first.
        var check = service.CheckAndFixDependenciesAsync();
        // Completion is checked before the await, since an await would also succeed on a task that
        // finished later.
        Assert.True(check.IsCompletedSuccessfully);
        Assert.Equal(DependencyStatus.Available, await check);
        Assert.True(service.SetDefaultsAsync(new QuorvObject { ["debug"] = false }).IsCompletedSuccessfully);
        Assert.Equal("false", service.GetValue("debug"));
        await service.FetchAsync(TimeSpan.Zero);
        var activate = service.ActivateAsync();
        Assert.True(activate.IsCompletedSuccessfully);
        Assert.True(await activate);
        // The value turns from "false" to "true" only here: the fetch alone leaves the default in
        // force, as the next test checks between the two calls.
        Assert.Equal("true", service.GetValue("debug"));
        // The fetched result was used up by the first activation, so a second one without a new
        // fetch has nothing to apply and gives false.
        Assert.False(await service.ActivateAsync());
    }

    [Fact]
    public async Task FileMembersBecomeTextValuesOverTheDefaults()
    {
        File.WriteAllText(ConfigFile, """{"debug":true,"abNewPush":2,"test_name":"blue","quorv_config":{"server_urls":["wss://a.example/"]},"nothing":null}""");
        var service = new FileRemoteConfigService(Folder);
        Assert.Equal(DependencyStatus.Available, await service.CheckAndFixDependenciesAsync());
        await service.SetDefaultsAsync(new QuorvObject { ["debug"] = false, ["bundles_path"] = "https://cdn/" });

        await service.FetchAsync(TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Success, service.LastFetchStatus);
        Assert.Equal("false", service.GetValue("debug"));
        Assert.True(await service.ActivateAsync());

        Assert.Equal("true", service.GetValue("debug"));
        Assert.Equal("2", service.GetValue("abNewPush"));
        Assert.Equal("https://cdn/", service.GetValue("bundles_path"));
        Assert.Equal("""{"server_urls":["wss://a.example/"]}""", service.GetValue("quorv_config"));
        // A null member and an unknown key both read as empty text; only GetKeys tells them apart,
        // as it lists "nothing" but not "unknown".
        Assert.Equal("", service.GetValue("nothing"));
        Assert.Equal("", service.GetValue("unknown"));
        Assert.Equal(["test_name"], service.GetKeys("test_"));
        // Defaults come first in the order they were set, then the file's new keys in file order.
        // "debug" is in both and keeps its first place.
        Assert.Equal(["debug", "bundles_path", "abNewPush", "test_name", "quorv_config", "nothing"], service.GetKeys());
    }

    [Fact]
    public async Task MissingFileIsAFetchThatChangesNothing()
    {
        var service = new FileRemoteConfigService(Folder);
        await service.SetDefaultsAsync(new QuorvObject { ["debug"] = false });
        await service.FetchAsync(TimeSpan.Zero);
        await service.ActivateAsync();

        Assert.Equal(LastFetchStatus.Success, service.LastFetchStatus);
        Assert.Equal(["debug"], service.GetKeys());
        Assert.Equal("false", service.GetValue("debug"));
    }

    /// <summary>
    /// The first text is JSON cut short; the other two are valid JSON whose root is an array or a
    /// string instead of an object. The three fail alike.
    /// </summary>
    [Theory]
    [InlineData("{\"debug\": tru")]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    public async Task UnreadableFileIsAFailedFetch(string content)
    {
        File.WriteAllText(ConfigFile, content);
        var service = new FileRemoteConfigService(Folder);

        await Assert.ThrowsAsync<InvalidDataException>(() => service.FetchAsync(TimeSpan.Zero));
        Assert.Equal(LastFetchStatus.Failure, service.LastFetchStatus);
    }

    [Fact]
    public async Task OversizedFileIsRefusedUnread()
    {
        // The text is 1,048,576 letters plus 10 characters of JSON around them. It is well formed,
        // so only its size can get it refused.
        File.WriteAllText(ConfigFile, "{\"pad\":\"" + new string('x', 1 << 20) + "\"}");
        var service = new FileRemoteConfigService(Folder);

        var e = await Assert.ThrowsAsync<InvalidDataException>(() => service.FetchAsync(TimeSpan.Zero));
        Assert.Contains("larger than", e.Message);
    }

    [Fact]
    public void DesktopStartReadsTheFileAndAStalePushAppliesTheListedKeys()
    {
        File.WriteAllText(ConfigFile, """{"debug":"0","abNewPush":1,"quorv_config":{"client_key":"client-fromfile0001","server_urls":["ws://127.0.0.1:5100/wss_16000/"]}}""");
        var push = new PushMessagingService();
        RemoteConfigManager.Service = new FileRemoteConfigService(Folder);
        RemoteConfigManager.PushService = push;
        Host.World.Settings.SetInt(AppConfig.PolicyApprovedKey, 1);

        AppConfig.Init();
        Assert.True(Host.RunUntil(() => AppConfig.IsInitialized), "the configuration never settled");

        Assert.True(AppConfig.Fetched);
        Assert.Equal("client-fromfile0001", AppConfig.GetQuorvConfig()["client_key"]);
        Assert.Equal(1, AppConfig.GetConfigValue("abNewPush", 0));

        // This file changes three settings but lists only "abNewPush" as updatable. That one goes
        // from 1 to 2, while "debug" and the client key must keep what the first start read.
        File.WriteAllText(ConfigFile, """{"debug":"1","abNewPush":2,"updatable_values":"abNewPush","quorv_config":"{}"}""");
        push.MarkRemoteConfigStale();
        // Gives the stale mark a frame to be taken up, so that the wait below does not pass on the
        // state left by the first start.
        Host.Step();
        Assert.True(Host.RunUntil(() => RemoteConfigManager.Initialized), "the stale refetch never finished");

        Assert.Equal(2, AppConfig.GetConfigValue("abNewPush", 0));
        // The fallback is true, so false can only come from the "0" of the first file.
        Assert.False(AppConfig.GetConfigValue("debug", true));
        Assert.Equal("client-fromfile0001", AppConfig.GetQuorvConfig()["client_key"]);
    }
}
