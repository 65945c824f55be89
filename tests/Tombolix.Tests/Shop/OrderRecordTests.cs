/*
 * Tests how the host's store files RegOrder reports: eleven texts are a request, a twelfth, the
 * payment stamp, makes it a paid order, and other counts are refused.
 */
using Tombolix.Host.Store;
using Tombolix.Tests.Host;

namespace Tombolix.Tests.Shop;

public sealed class OrderRecordTests
{
    /// <summary>
    /// Gives eleven texts, followed by whatever is passed in more.
    /// </summary>
    private static string[] Fields(string name, params string[] more) =>
        ["1", "0", "2", "18", name, "1 rue", "0", "75001", "Paris", "France", "z@example.org", .. more];

    [Fact]
    public void The_host_records_requests_and_paid_orders_refuses_other_counts_and_flags_a_repeat()
    {
        using var dir = new TempDir();
        var store = dir.Store();
        store.Add(Tickets.Make("A1"));
        store.Add(Tickets.Make("B2"));
        var outcomes = new[]
        {
            store.Report("RegOrder", Fields("Zoé"), "A1"),
            store.Report("RegOrder", Fields("Zoé", "(24/12/2026 10:00:00, Utc)"), "A1"),
            store.Report("RegOrder", Fields("Zoé", "(24/12/2026 10:00:05, Utc)"), "A1"),
            store.Report("RegOrder", Fields("Zoé", "(24/12/2026 10:00:05, Utc)"), "B2"),
            store.Report("RegOrder", Fields("Zoé")[..10], "A1"),
            store.Report("RegOrder", Fields("Zoé", "a", "b"), "A1"),
        };
        Assert.Equal([true, true, true, true, false, false], outcomes.Select(o => o.Applied));
        Assert.Contains("10 fields", outcomes[4].Note);
        Assert.Contains("13 fields", outcomes[5].Note);
        var a = store.OrderRecords("A1");
        Assert.Equal([false, true, true], a.Select(o => o.Paid));
        // The third report differs from the second by its stamp alone and is still accepted, but
        // it points to the second as its original. The unpaid request before them does not count
        // as an original, nor does the same order on another ticket.
        Assert.Equal([null, null, a[1].Id], a.Select(o => o.DuplicateOf));
        Assert.Null(Assert.Single(store.OrderRecords("B2")).DuplicateOf);
        Assert.Equal(Fields("Zoé", "(24/12/2026 10:00:00, Utc)"), a[1].Fields);
    }
}
