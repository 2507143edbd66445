using Partwise.Host.Records;

namespace Partwise.Tests.Records;

/// <summary>The outbox drained into a learning record store that fails in the ways networks do.</summary>
public sealed class XapiSenderTests : IDisposable
{
    private const string Key = "site-key", Secret = "site-Secret-41";
    private readonly string _folder = Directory.CreateTempSubdirectory("partwise-lrs-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private RecordWriter Filled(int sessions)
    {
        var entries = Enumerable.Range(0, sessions).SelectMany(i => Entries.Session($"trainee-{i}", [1, 2, 3], 9, Entries.Morning.AddMinutes(i)));
        return Entries.Write(new SqliteRecordStore(Path.Combine(_folder, "records.db")), entries);
    }

    [Fact]
    public async Task A_store_killed_mid_batch_then_down_then_back_gets_every_statement_once_and_the_outbox_empties()
    {
        using var writer = Filled(20); // 7 statements a session: 140, three batches
        var store = writer.Store;
        var all = store.Statements(new RecordQuery()).Select(s => System.Text.Json.Nodes.JsonNode.Parse(s)!["id"]!.ToString()).ToHashSet();
        Assert.Equal(140, all.Count);
        await using var lrs = new FakeLrs { DieAfterRequest = 2 };
        using var sender = new XapiSender(store, new LrsEndpoint(lrs.Address, Key, Secret));

        var first = await sender.SendPendingAsync();
        Assert.Equal(XapiSender.BatchSize, first.Sent);
        Assert.NotNull(first.Problem);
        Assert.Equal(140 - XapiSender.BatchSize, store.Unsent(1000).Count);

        var down = await sender.SendPendingAsync();
        Assert.Equal(0, down.Sent);
        Assert.Contains("cannot be reached", down.Problem);
        Assert.DoesNotContain(Secret, down.Problem);

        lrs.Restart();
        var back = await sender.SendPendingAsync();
        Assert.Null(back.Problem);
        Assert.Equal(140 - XapiSender.BatchSize, back.Sent);
        Assert.Empty(store.Unsent(1000));

        // Every statement is kept once; only the batch taken but never answered came twice, as the same statements.
        Assert.Equal(all, lrs.Kept.Keys.ToHashSet());
        Assert.Equal(XapiSender.BatchSize, lrs.Arrivals.Count(a => a.Value == 2));
        Assert.All(lrs.Arrivals, a => Assert.InRange(a.Value, 1, 2));
        Assert.All(lrs.Headers, h =>
        {
            Assert.Contains("X-Experience-API-Version: 1.0.3", h);
            Assert.Contains("Authorization: Basic " + Convert.ToBase64String("site-key:site-Secret-41"u8.ToArray()), h);
        });
    }

    [Fact]
    public async Task Started_it_keeps_trying_while_the_store_is_down_and_sends_once_it_is_back()
    {
        using var writer = Filled(3);
        var store = writer.Store;
        await using var lrs = new FakeLrs();
        lrs.Kill();
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(Entries.Morning);
        using var sender = new XapiSender(store, new LrsEndpoint(lrs.Address, null, null), clock: clock);
        sender.Start(() => true, () => false);
        Assert.True(SpinWait.SpinUntil(() => sender.Problem is not null, TimeSpan.FromMinutes(1)));
        Assert.Equal(21, store.Unsent(100).Count);

        lrs.Restart();
        // The clock moves on past each back-off until a round finds the store again.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            clock.Advance(TimeSpan.FromSeconds(1));
            return store.Unsent(100).Count == 0;
        }, TimeSpan.FromMinutes(1)));
        Assert.Equal(21, lrs.Kept.Count);
    }

    [Fact]
    public async Task A_statement_the_store_refuses_is_kept_aside_and_the_rest_of_its_batch_goes_on()
    {
        using var writer = Filled(2);
        var store = writer.Store;
        string bad = store.Unsent(3)[2].Id;
        await using var lrs = new FakeLrs();
        lrs.Refuse.Add(bad);
        using var sender = new XapiSender(store, new LrsEndpoint(lrs.Address, Key, Secret));

        var round = await sender.SendPendingAsync();
        Assert.Equal((13, 1, null), (round.Sent, round.Refused, round.Problem));
        Assert.Empty(store.Unsent(100));
        Assert.DoesNotContain(bad, lrs.Kept.Keys);
        Assert.Equal(13, lrs.Kept.Count);
    }
}
