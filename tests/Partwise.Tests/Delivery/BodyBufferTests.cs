/*
 * Feeds a BodyBuffer piece by piece and follows ByteBudget.Held along the way. The usual path is
 * TryAppend until the body is complete, TryJoin, then Bytes, and Dispose to return the share. The
 * other tests stop that path early, at an append or at the join, by making the budget too small.
 */
using Partwise.Host.Downloads;

namespace Partwise.Tests.Delivery;

/// <summary>The body buffer: bytes kept whole and in order across chunk edges, and every byte drawn given back.</summary>
public sealed class BodyBufferTests
{
    private const int MiB = 1024 * 1024;

    /// <summary>
    /// The term i / 251 tells chunks apart. With i * 7 alone, bytes 1 MiB apart would be equal, and
    /// swapped chunks would go unnoticed; with it they differ by 81 or 82 modulo 256.
    /// </summary>
    private static byte[] Pattern(int length) => [.. Enumerable.Range(0, length).Select(i => (byte)(i * 7 + i / 251))];

    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(MiB - 1, 1000, false)]
    [InlineData(MiB, MiB, false)]
    [InlineData(MiB + 1, 65536, false)]
    [InlineData(5 * MiB / 2, 700 * 1024, false)]
    [InlineData(5 * MiB / 2, 700 * 1024, true)]
    [InlineData(0, 1, true)]
    public void Bytes_come_out_as_they_went_in_and_the_budget_is_given_back(int length, int piece, bool announced)
    {
        var budget = new ByteBudget(16 * MiB);
        byte[] body = Pattern(length);
        using (var buffer = new BodyBuffer(budget, announced ? length : null))
        {
            for (int at = 0; at < length; at += piece)
                Assert.True(buffer.TryAppend(body.AsSpan(at, Math.Min(piece, length - at))));
            Assert.True(buffer.TryJoin());
            Assert.Equal(body, buffer.Bytes.ToArray());
            // The upper bound leaves room for the chunks and the joined copy together, plus up to
            // 1 MiB of unfilled chunk.
            Assert.InRange(budget.Held, length, 2L * length + MiB);
        }
        Assert.Equal(0, budget.Held);
    }

    [Theory]
    [InlineData(3 * MiB, null)] // chunks: the fourth does not fit beside the others' share
    [InlineData(3 * MiB, 3L * MiB)] // one array: does not fit at all
    public void A_body_past_the_budget_is_refused_and_what_it_drew_given_back(int length, long? announced)
    {
        // Of the 2.5 MiB, the other transfer takes 0.5, which leaves 2 MiB for a body of 3.
        var budget = new ByteBudget(2 * MiB + MiB / 2);
        Assert.True(budget.TryTake(MiB / 2)); // another transfer's share
        byte[] body = Pattern(length);
        var buffer = new BodyBuffer(budget, announced);
        bool refused = false;
        for (int at = 0; at < length && !refused; at += 65536)
            refused = !buffer.TryAppend(body.AsSpan(at, 65536));
        Assert.True(refused);
        // A refusal need not give anything back yet; Dispose does that, and must leave the other
        // transfer's 0.5 MiB alone.
        Assert.InRange(budget.Held, MiB / 2, 2 * MiB + MiB / 2);
        buffer.Dispose();
        Assert.Equal(MiB / 2, budget.Held);
    }

    [Fact]
    public void Joining_chunks_needs_room_for_the_copy()
    {
        // The 2 MiB in chunks leave at most 1 MiB free, too little for a joined copy of 2 MiB.
        var budget = new ByteBudget(3 * MiB);
        using var buffer = new BodyBuffer(budget, null);
        Assert.True(buffer.TryAppend(Pattern(2 * MiB)));
        Assert.False(buffer.TryJoin());
    }
}
