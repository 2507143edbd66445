/*
 * Turns the entries of a training session into xAPI statements, held as JSON trees. Of chooses the
 * verb, activity, result and parent for an entry, and Statement wraps them in what all statements
 * share: actor, context, timestamp and id. The session's SessionStarted entry must be at hand for
 * every other entry too, because trainee, machine, scene and registration are read from it.
 * Activity ids grow from the configured base address and escaped names, so a changed base or a
 * renamed trainer gives other activities. The class keeps no changing state.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Partwise.Host.Records;

/// <summary>Where the statements' names live: the trainees' account home page and the activities' base address.</summary>
public sealed record XapiNames(string HomePage = XapiNames.DefaultBase + "/trainees", string ActivityBase = XapiNames.DefaultBase)
{
    /// <summary>A reserved name that is never anyone's site; a site sets its own in the settings file.</summary>
    public const string DefaultBase = "https://partwise.invalid";
}

/// <summary>
/// Records as xAPI 1.0.3 statements: a session is initialized and terminated on its trainer, a
/// plan launched and completed, each step shown progressed; the session's id is the registration.
/// A statement's id comes from the record it tells of, so sending it twice is the same statement.
/// </summary>
public static class XapiStatements
{
    public const string Version = "1.0.3";
    private const string Verbs = "http://adlnet.gov/expapi/verbs/";
    private const string Activities = "http://adlnet.gov/expapi/activities/";
    /// <summary>
    /// Goes into the hash of each statement id. Another value would give a record already sent a
    /// new id, and sending it again would then count as a second statement.
    /// </summary>
    private static readonly Guid Namespace = new("5b1f3d0e-8a57-4c2e-9d38-0f6a7e2c4b91");

    /// <summary>The statement of an entry, or nothing for entries no statement tells of (presses, recognitions).</summary>
    public static JsonObject? Of(RecordEntry entry, SessionStarted session, XapiNames names) => entry switch
    {
        SessionStarted s => Statement(names, session, "initialized", $"{s.SessionId}/initialized", s.At, TrainerActivity(names, session.Trainer), null, null),
        SessionEnded e => Statement(names, session, "terminated", $"{e.SessionId}/terminated", e.At, TrainerActivity(names, session.Trainer),
            new JsonObject { ["duration"] = Duration(e.Duration) }, null),
        PlanStarted p => Statement(names, session, "launched", $"{p.PlanRunId}/launched", p.At, PlanActivity(names, p.Plan),
            null, TrainerActivity(names, p.Plan.Trainer)),
        StepShown s => Statement(names, session, "progressed", $"{s.Id}/progressed", s.At, StepActivity(names, s.Plan, s.StepIndex),
            new JsonObject
            {
                ["duration"] = Duration(s.Duration),
                ["extensions"] = new JsonObject
                {
                    [Extension(names, "replays")] = s.Replays,
                    [Extension(names, "resets")] = s.Resets,
                    [Extension(names, "models-moved")] = s.ModelsMoved,
                },
            },
            PlanActivity(names, s.Plan)),
        PlanCompleted c => Statement(names, session, "completed", $"{c.PlanRunId}/completed", c.At, PlanActivity(names, c.Plan),
            new JsonObject
            {
                ["completion"] = c.StepsDone >= c.Plan.Steps,
                ["duration"] = Duration(c.Duration),
                ["score"] = new JsonObject { ["raw"] = c.StepsDone, ["min"] = 0, ["max"] = c.Plan.Steps },
            },
            TrainerActivity(names, c.Plan.Trainer)),
        _ => null,
    };

    /// <summary>
    /// The idName joins the record's id and the verb, because one record id can serve two
    /// statements: a session's start and end share the SessionId and differ only in "/initialized"
    /// and "/terminated".
    /// </summary>
    private static JsonObject Statement(XapiNames names, SessionStarted session, string verb, string idName, DateTimeOffset at,
        JsonObject activity, JsonObject? result, JsonObject? parent)
    {
        var context = new JsonObject
        {
            ["registration"] = session.SessionId.ToString("D"),
            ["platform"] = "Partwise",
            ["extensions"] = new JsonObject
            {
                [Extension(names, "machine")] = session.Machine,
                [Extension(names, "scene")] = session.Scene,
            },
        };
        // Callers pass the parent as a whole activity, but only its id is used here. Reading it
        // out as a string makes a new node, which matters because a JsonNode can hang in one tree
        // only.
        if (parent is not null)
            context["contextActivities"] = new JsonObject { ["parent"] = new JsonArray(new JsonObject { ["objectType"] = "Activity", ["id"] = (string)parent["id"]! }) };
        var statement = new JsonObject
        {
            ["id"] = NameUuid(idName).ToString("D"),
            ["actor"] = new JsonObject
            {
                ["objectType"] = "Agent",
                ["name"] = session.Trainee,
                ["account"] = new JsonObject { ["homePage"] = names.HomePage, ["name"] = session.Trainee },
            },
            ["verb"] = new JsonObject { ["id"] = Verbs + verb, ["display"] = new JsonObject { ["en-US"] = verb } },
            ["object"] = activity,
            ["context"] = context,
            ["timestamp"] = Timestamp(at),
            ["version"] = Version,
        };
        // Left out when there is none, since xAPI does not accept a null property here.
        if (result is not null) statement["result"] = result;
        return statement;
    }

    private static JsonObject TrainerActivity(XapiNames names, string trainer) =>
        Activity($"{names.ActivityBase}/trainers/{Escape(trainer)}", "course", trainer, trainer);

    private static JsonObject PlanActivity(XapiNames names, PlanName plan) =>
        Activity(PlanId(names, plan), "module", plan.Greek, plan.English);

    /// <summary>
    /// The index counts from 0 and the statement from 1: index 0 gives an id ending in "/steps/1"
    /// and the name "step 1".
    /// </summary>
    private static JsonObject StepActivity(XapiNames names, PlanName plan, int index)
    {
        string n = (index + 1).ToString(CultureInfo.InvariantCulture);
        return Activity($"{PlanId(names, plan)}/steps/{n}", "lesson", $"{plan.Greek} — βήμα {n}", $"{plan.English} — step {n}");
    }

    /// <summary>
    /// The English name makes the id and the Greek one steps in only when it is empty, so giving an
    /// English name later to a Greek-only plan changes its id.
    /// </summary>
    private static string PlanId(XapiNames names, PlanName plan) =>
        $"{names.ActivityBase}/trainers/{Escape(plan.Trainer)}/plans/{Escape(plan.English.Length > 0 ? plan.English : plan.Greek)}";

    private static JsonObject Activity(string id, string type, string greek, string english)
    {
        // A language with an empty name is left out. When both are empty the id stands in, so the
        // map holds at least one name.
        var name = new JsonObject();
        if (greek.Length > 0) name["el-GR"] = greek;
        if (english.Length > 0) name["en-US"] = english;
        if (name.Count == 0) name["en-US"] = id;
        return new JsonObject
        {
            ["objectType"] = "Activity",
            ["id"] = id,
            ["definition"] = new JsonObject { ["name"] = name, ["type"] = Activities + type },
        };
    }

    /// <summary>
    /// xAPI wants extension keys to be IRIs, hence the base address in front of the short name.
    /// </summary>
    private static string Extension(XapiNames names, string name) => $"{names.ActivityBase}/xapi/extensions/{name}";

    /// <summary>
    /// Escaping turns "/" into "%2F", so a name stays one path segment. An empty name becomes "-",
    /// which keeps the path from having an empty segment.
    /// </summary>
    private static string Escape(string segment) => Uri.EscapeDataString(segment.Length > 0 ? segment : "-");

    /// <summary>An ISO 8601 duration to the hundredth of a second, as xAPI keeps them ("PT2M14.5S").</summary>
    public static string Duration(TimeSpan span)
    {
        // Rounding comes before the split into units, so a carry reaches the minutes: 59.996 s is
        // 6000 hundredths and gives "PT1M", not "PT60S". A negative span counts as zero.
        long hundredths = Math.Max(0, (long)Math.Round(span.TotalMilliseconds / 10));
        // 2 min 14.5 s is 13450 hundredths: 0 hours, 2 minutes and a rest of 1450, written "14.5".
        // Hours are not carried into days, so 25 hours is "PT25H".
        long hours = hundredths / 360_000, minutes = hundredths / 6_000 % 60, rest = hundredths % 6_000;
        var text = new StringBuilder("PT");
        if (hours > 0) text.Append(CultureInfo.InvariantCulture, $"{hours}H");
        if (minutes > 0) text.Append(CultureInfo.InvariantCulture, $"{minutes}M");
        // A zero span still needs one unit, so it is written "PT0S"; "PT" alone is no duration.
        if (rest > 0 || (hours == 0 && minutes == 0))
            text.Append((rest / 100m).ToString("0.##", CultureInfo.InvariantCulture)).Append('S');
        return text.ToString();
    }

    /// <summary>
    /// Converted to UTC first, because the "Z" is fixed text. Digits past the millisecond are cut,
    /// not rounded.
    /// </summary>
    public static string Timestamp(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>A name-based UUID (version 5: SHA-1 of a namespace and the name).</summary>
    public static Guid NameUuid(string name)
    {
        Span<byte> input = stackalloc byte[16 + Encoding.UTF8.GetByteCount(name)];
        // Version 5 hashes the namespace in network byte order. The default Guid layout swaps the
        // first three fields and would give different ids.
        Namespace.TryWriteBytes(input, bigEndian: true, out _);
        Encoding.UTF8.GetBytes(name, input[16..]);
        Span<byte> hash = stackalloc byte[20];
#pragma warning disable CA5350 // version 5 is defined over SHA-1: the hash names a record, it protects nothing
        SHA1.HashData(input, hash);
#pragma warning restore CA5350
        // The high half of byte 6 becomes the version, 5 (0xA7 turns into 0x57), and the next line
        // sets the top two bits of byte 8 to 10, the standard variant.
        hash[6] = (byte)((hash[6] & 0x0F) | 0x50);
        hash[8] = (byte)((hash[8] & 0x3F) | 0x80);
        // SHA-1 gives 20 bytes and a UUID holds 16, so the last four are dropped.
        return new Guid(hash[..16], bigEndian: true);
    }
}
