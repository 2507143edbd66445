using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Partwise.Host.Records;

namespace Partwise.Tests.Records;

/// <summary>Each kind of statement against the xAPI 1.0.3 statement rules: required properties and their formats.</summary>
public sealed partial class XapiStatementTests
{
    private static readonly string[] TopLevel = ["id", "actor", "verb", "object", "result", "context", "timestamp", "stored", "authority", "version", "attachments"];
    private static readonly string[] AdlVerbs = ["initialized", "launched", "progressed", "completed", "terminated"];

    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[1-5][0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$")]
    private static partial Regex Uuid();

    // ISO 8601 durations as xAPI takes them (no years or months in ours, but allowed).
    [GeneratedRegex(@"^P(?!$)(\d+Y)?(\d+M)?(\d+W)?(\d+D)?(T(?=\d)(\d+H)?(\d+M)?(\d+(\.\d+)?S)?)?$")]
    private static partial Regex Duration();

    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}(\.\d+)?(Z|[+-]\d{2}:\d{2})$")]
    private static partial Regex Timestamp();

    // RFC 5646 tags of the simple form: language, optionally a region or script.
    [GeneratedRegex("^[a-z]{2,3}(-[A-Za-z0-9]{2,8})*$")]
    private static partial Regex LanguageTag();

    private static List<JsonObject> Statements(List<RecordEntry>? entries = null)
    {
        entries ??= Entries.Session("μαρία \"Π\"", [61.237, 2, 5], 3723.456);
        var session = (SessionStarted)entries[0];
        return [.. entries.Select(e => XapiStatements.Of(e, session, new XapiNames())).OfType<JsonObject>()];
    }

    [Fact]
    public void Every_kind_has_the_required_properties_in_their_formats()
    {
        var statements = Statements();
        Assert.Equal(["initialized", "launched", "progressed", "progressed", "progressed", "completed", "terminated"],
            statements.Select(s => ((string)s["verb"]!["id"]!).Split('/')[^1]));
        Assert.Equal(statements.Count, statements.Select(s => (string)s["id"]!).Distinct().Count());
        foreach (var s in statements)
        {
            string verb = ((string)s["verb"]!["id"]!).Split('/')[^1];
            Assert.All(s.Select(p => p.Key), key => Assert.Contains(key, TopLevel));
            Assert.Matches(Uuid(), (string)s["id"]!);
            Assert.Matches(Timestamp(), (string)s["timestamp"]!);
            Assert.Equal("1.0.3", (string)s["version"]!);

            // The actor: an agent identified by exactly one inverse functional identifier.
            var actor = s["actor"]!.AsObject();
            Assert.Equal("Agent", (string)actor["objectType"]!);
            Assert.Single(actor, p => p.Key is "mbox" or "mbox_sha1sum" or "openid" or "account");
            Assert.True(Iri((string)actor["account"]!["homePage"]!));
            Assert.Equal("μαρία \"Π\"", (string)actor["account"]!["name"]!);

            Assert.Equal("http://adlnet.gov/expapi/verbs/" + verb, (string)s["verb"]!["id"]!);
            Assert.Contains(verb, AdlVerbs);
            LanguageMap(s["verb"]!["display"]!);

            var activity = s["object"]!.AsObject();
            Assert.Equal("Activity", (string)activity["objectType"]!);
            Assert.True(Iri((string)activity["id"]!));
            LanguageMap(activity["definition"]!["name"]!);
            Assert.True(Iri((string)activity["definition"]!["type"]!));

            var context = s["context"]!.AsObject();
            Assert.Matches(Uuid(), (string)context["registration"]!);
            Assert.All(context["extensions"]!.AsObject(), e => Assert.True(Iri(e.Key)));
            if (context["contextActivities"] is JsonObject activities)
                Assert.All(activities["parent"]!.AsArray(), p => Assert.True(Iri((string)p!["id"]!)));

            if (s["result"] is JsonObject result)
            {
                Assert.Matches(Duration(), (string)result["duration"]!);
                if (result["extensions"] is JsonObject extensions) Assert.All(extensions, e => Assert.True(Iri(e.Key)));
                if (result["score"] is JsonObject score)
                    Assert.InRange(Number(score["raw"]), Number(score["min"]), Number(score["max"]));
            }
            else Assert.DoesNotContain(verb, new[] { "progressed", "completed", "terminated" });
        }
        var completed = statements.Single(s => ((string)s["verb"]!["id"]!).EndsWith("completed", StringComparison.Ordinal));
        Assert.Equal("PT1H2M3.46S", (string)completed["result"]!["duration"]!);
        Assert.True((bool)completed["result"]!["completion"]!);
        Assert.Equal("Σχέδιο Α", (string)completed["object"]!["definition"]!["name"]!["el-GR"]!);
    }

    [Fact]
    public void A_statement_made_again_of_the_same_record_has_the_same_id()
    {
        var entries = Entries.Session("maria", [1, 2], 3);
        Assert.Equal(Statements(entries).Select(s => (string)s["id"]!), Statements(entries).Select(s => (string)s["id"]!));
        Assert.Equal(XapiStatements.NameUuid("a/completed"), XapiStatements.NameUuid("a/completed"));
        Assert.NotEqual(XapiStatements.NameUuid("a/completed"), XapiStatements.NameUuid("a/launched"));
    }

    [Theory]
    [InlineData(0, "PT0S")]
    [InlineData(0.5, "PT0.5S")]
    [InlineData(134, "PT2M14S")]
    [InlineData(3600, "PT1H")]
    [InlineData(3723.456, "PT1H2M3.46S")]
    public void Durations_are_iso_8601_to_the_hundredth_of_a_second(double seconds, string text)
    {
        Assert.Equal(text, XapiStatements.Duration(TimeSpan.FromSeconds(seconds)));
        Assert.Matches(Duration(), text);
    }

    private static double Number(JsonNode? node) => double.Parse(node!.ToJsonString(), System.Globalization.CultureInfo.InvariantCulture);

    private static bool Iri(string text) => Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme.Length > 0 && !text.Contains(' ');

    private static void LanguageMap(JsonNode map)
    {
        Assert.NotEmpty(map.AsObject());
        Assert.All(map.AsObject(), p =>
        {
            Assert.Matches(LanguageTag(), p.Key);
            Assert.False(string.IsNullOrEmpty((string)p.Value!));
        });
    }
}
