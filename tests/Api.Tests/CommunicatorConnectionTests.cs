/*
 * Runs QuorvApi on the library's own QuorvCommunicator to check what happens to requests before
 * login. Both hold static state, so the constructor and Dispose clear it around each test.
 */
using Korvel.Quorv;

namespace Api.Tests;

/// <summary>The API over the library's own communicator, with no client: requests wait for the login.</summary>
public sealed class CommunicatorConnectionTests : IDisposable
{
    public CommunicatorConnectionTests()
    {
        QuorvCommunicator.DestroyInstance();
        ApiConnection.Reset();
    }

    public void Dispose()
    {
        QuorvCommunicator.DestroyInstance();
        QuorvApi.Dispose();
    }

    [Fact]
    public void ARequestMadeBeforeLoginWaitsInTheCommunicatorWithItsMap()
    {
        QuorvApi.Initialize();

        Assert.True(QuorvApi.Action!.CarSetColorID(1, 2, null));

        var request = Assert.Single(QuorvCommunicator.Instance.Requests);
        Assert.Equal("action.run", request.MessageType);
        // The text fixes the order of the keys too: the call's own parameters come first and
        // actionID is last.
        Assert.Equal("{carID:1,colorID:2,actionID:\"car.setColorID\"}", Show.Of(request.Data));
        Assert.Equal(22, QuorvCommunicator.Instance.MergeableRequestTypes.Count);
    }

    [Fact]
    public void NoRequestIsMadeWhenRequestsMayNotWaitForLogin()
    {
        // Set before Initialize and before any login, so Join cannot queue its request and has to
        // return false.
        QuorvCommunicator.Instance.AllowRequestsToWaitForLogin = false;
        QuorvApi.Initialize();

        Assert.False(QuorvApi.Chat!.Join(1, (e, m, c, i) => throw new InvalidOperationException()));
        Assert.Empty(QuorvCommunicator.Instance.Requests);
    }

    [Fact]
    public void DestroyingTheCommunicatorDropsTheApi()
    {
        QuorvApi.Initialize();

        // Destroying the communicator must clear the API's modules without a call to
        // QuorvApi.Dispose.
        QuorvCommunicator.DestroyInstance();

        Assert.Null(QuorvApi.Action);
        Assert.Null(QuorvApi.Tables);
    }
}
