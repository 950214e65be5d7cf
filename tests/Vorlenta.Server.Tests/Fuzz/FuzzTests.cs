using Vorlenta.Server.Tests.Rooms;
using Xunit.Abstractions;

namespace Vorlenta.Server.Tests.Fuzz;

/// <summary>
/// The fuzzer against the whole server for a few seconds in the test command. Longer by hand:
/// VORLENTA_FUZZ_SECONDS=600 [VORLENTA_FUZZ_SEED=n] dotnet test tests/Vorlenta.Server.Tests --filter FullyQualifiedName~Fuzz
/// </summary>
[Collection(RoomServiceCollection.Name)]
public sealed class FuzzTests(ITestOutputHelper output)
{
    public const string AdminKey = "fuzz-admin-key";

    [Fact]
    public async Task Malformed_requests_calls_and_frames_never_get_a_5xx_a_crash_or_a_hang()
    {
        var seconds = double.TryParse(Environment.GetEnvironmentVariable("VORLENTA_FUZZ_SECONDS"), out var s) ? s : 3;
        var seed = int.TryParse(Environment.GetEnvironmentVariable("VORLENTA_FUZZ_SEED"), out var given) ? given : Random.Shared.Next();
        await using var server = await RoomTestServer.StartAsync(new()
        {
            ["Vorlenta:Admin:ApiKey"] = AdminKey,
            ["Vorlenta:SandboxStore:Enabled"] = "true",
            // The fuzzer would spend its time on rate refusals otherwise.
            ["Vorlenta:Rooms:PropertyUpdatesPerSecond"] = "1000",
        });
        var fuzzer = new ServiceFuzzer(server, seed);
        try
        {
            await fuzzer.RunAsync(TimeSpan.FromSeconds(seconds));
        }
        catch (Exception e)
        {
            throw new Xunit.Sdk.XunitException($"Fuzz seed {seed} (repeat with VORLENTA_FUZZ_SEED={seed}): {e.Message}\n{e}");
        }
        output.WriteLine($"seed {seed}: {fuzzer.Requests} requests, {fuzzer.HubCalls} hub calls, {fuzzer.Frames} frames in {seconds} s");
    }
}
