using Platform.Net;
using Xunit;

namespace Platform.Tests.Net;

public sealed class HttpClientFactoryTests
{
    [Fact]
    public async Task The_warm_up_reads_its_answer_whole_from_the_connection_held_in_memory()
    {
        // The name it asks for never resolves: an answer can only have come from the connection it made itself.
        var warm = HttpClientFactory.WarmUpAsync();
        Assert.True(await warm.WaitAsync(Platform.Time.TestPatience.Of(30)));
    }
}
