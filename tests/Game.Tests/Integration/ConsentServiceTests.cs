/*
 * Plays the consent scene from launch to the next scene with answers fetched from a running
 * LiveOpsServer. One server is shared by the class through the fixture, while each test has its
 * own data folder and builds a ConsentRig on it. Faults set on the server decide whether the route
 * answers, and the stored preferences show what the game kept.
 */
using Game.Tests.Services.Consent;
using LiveOps;
using LumoLib;

namespace Game.Tests.Integration;

/// <summary>A live-ops server that locates every caller in France, where consent is asked for.</summary>
public sealed class ConsentServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before it creates the test class.
    /// </summary>
    public LiveOpsServer Server { get; private set; } = null!;

    public async Task InitializeAsync() =>
        Server = await LiveOpsServer.StartAsync(new LiveOpsOptions { DefaultRegion = "FR", ConsentMessage = "%D_NAME%と… / %D_NAME% and its partners … Do you agree?" });

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>The consent scene against the live-ops server's consent route over real HTTP on loopback.</summary>
public sealed class ConsentServiceTests : IClassFixture<ConsentServerFixture>, IDisposable
{
    private readonly LiveOpsServer _server;
    private readonly DataFolder _data = new();

    public ConsentServiceTests(ConsentServerFixture fixture)
    {
        _server = fixture.Server;
        // The server outlives each test, so faults are cleared here and in Dispose to keep one
        // test's fault out of the next.
        _server.Faults.ClearAll();
    }

    public void Dispose()
    {
        _server.Faults.ClearAll();
        _data.Dispose();
    }

    private ConsentRig Rig()
    {
        var r = new ConsentRig(_data.Path);
        // Has to be set before Launch, which leads to the request.
        ServiceEndpoints.BaseUrl = _server.BaseUrl;
        return r;
    }

    [Fact]
    public void The_servers_message_is_shown_and_the_answer_kept()
    {
        using (var r = Rig())
        {
            r.Launch();
            // The reply arrives in wall-clock time, hence realTime.
            Assert.True(r.Host.RunUntil(() => r.Consent.ConsentDialog!.UserInteractionEnabled, maxSeconds: 4, realTime: true), "the dialog did not come up");
            // Both placeholders are replaced, not just the first.
            Assert.Equal("Orvane LLC.と… / Orvane LLC. and its partners … Do you agree?", r.Dialog.MessageText!.Text);
            Assert.StartsWith(_server.ConsentUrl + "?nocache=", r.Requested.Single());
            r.ButtonAt("Dialog/Area/Panel/Agree").Press();
            r.Host.Step();
            Assert.True(r.OnSplash);
        }
        // Read after the rig is disposed, so the values come from the data folder and not from the
        // running world.
        Assert.Equal(1, _data.Stored().GetInt("brelisconsent"));
        Assert.Equal(0, _data.Stored().GetInt("brel_optout"));
    }

    [Theory]
    [InlineData("status=500")]
    [InlineData("malformed")]
    public void A_failing_consent_route_lets_the_game_go_on_and_stores_nothing(string fault)
    {
        _server.Faults.Set(LiveOpsRoutes.Consent, Fault.Parse(fault));
        // The count carries over from earlier tests on the shared server, so the check is for one
        // more request than before, which also rules out a retry.
        int before = _server.RequestCount(LiveOpsRoutes.Consent);
        using var r = Rig();
        r.Launch();
        Assert.True(r.Host.RunUntil(() => r.OnSplash, maxSeconds: 4, realTime: true), "the launch scene did not follow");
        Assert.Equal(before + 1, _server.RequestCount(LiveOpsRoutes.Consent));
        Assert.False(r.World.Prefs.HasKey("brelisconsent"));
    }
}
