/*
 * Runs the desktop program's command line in this process and checks exit codes, output, the JSON
 * run report and the saved profile. Each test has its own temporary data directory, and the
 * separate Run calls share state only through it: a "profile set" must come before the stage run
 * it is meant to affect. Profile() reads the stored values back through the same command line.
 */
using System.Text.Json.Nodes;
using Pulvana.Desktop;

namespace Pulvana.Tests.Stages;

public class StageCommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pulvana-stagecli").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Calls the program's entry directly with writers in place of the console, so both streams can
    /// be returned beside the exit code.
    /// </summary>
    private static (int code, string output, string errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    private JsonObject Profile()
    {
        // Without "set" the command prints the whole profile as JSON; a failing exit code stops
        // the test here with the program's own text.
        var (code, output, errors) = Run("profile", "--data-dir", _dir);
        Assert.True(code == 0, errors + output);
        return JsonNode.Parse(output)!.AsObject();
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_the_scene_names()
    {
        var (code, _, errors) = Run("--headless", "--scene", "46");
        // 2 is the exit code for refused input, here as in the profile tests below.
        Assert.Equal(2, code);
        Assert.Contains("unknown scene \"46\"", errors);
        // The space before and the comma after make this match the whole name 45 and not part of a
        // longer one.
        Assert.Contains(" 45,", errors);
        Assert.Contains(" mm1,", errors);
    }

    [Fact]
    public void A_headless_autoplayed_stage_reports_its_run_and_the_profile_shows_the_progress()
    {
        var report = Path.Combine(_dir, "r.json");
        // The fixed seed is given so that the automatic run does not vary with chance from one
        // test run to the next.
        var (code, _, errors) = Run("--headless", "--autoplay", "--scene", "2", "--seed", "3", "--data-dir", _dir, "--report", report);
        Assert.True(code == 0, errors);
        var json = JsonNode.Parse(File.ReadAllText(report))!.AsObject();
        Assert.Equal("finished", (string)json["outcome"]!);
        var racer = json["racers"]!.AsArray().Single()!.AsObject();
        Assert.True((bool)racer["local"]!);
        var stage = json["extras"]!["stage"]!.AsObject();
        Assert.Equal(2, (int)stage["number"]!);
        Assert.Equal(60.0, (double)stage["timeLimit"]!);
        // Equal to the limit because a fresh profile brings no bought seconds and no membership.
        Assert.Equal(60.0, (double)stage["totalTime"]!);
        double run = (double)stage["runTime"]!;
        Assert.InRange(run, 1, 60);
        // Compared at two decimals, so the two times may differ in later digits.
        Assert.Equal(run, (double)racer["finishSeconds"]!, 2);
        // At most 100 koin are paid for a run: 130 collected would pay 100, while 40 would pay 40.
        Assert.Equal(Math.Min(100, (int)stage["koin"]!), (int)stage["koinPaid"]!);
        Assert.Equal(3, (int)stage["lives"]!);
        Assert.Null(stage["cause"]);
        // The report repeats koin and lives at its top level, and both places must agree.
        Assert.Equal(((int)stage["koin"]!, 3), ((int)json["koin"]!, (int)json["lives"]!));

        var p = Profile();
        // Finishing stage 2 opens stage 3.
        Assert.Equal(3, (int)p["stages"]!["highestOpen"]!);
        Assert.Equal(2, (int)p["stages"]!["lastPlayed"]!);
        // The new profile had no koin, so its balance is exactly what this run paid.
        Assert.Equal((int)stage["koinPaid"]!, (int)p["koin"]!);
    }

    /// <summary>
    /// userStage takes 46 although no scene 46 exists, and refuses 47: the value is the highest
    /// open stage, which moves one past the stage just finished. "1e3" is refused as koin, so
    /// exponent notation does not count as a number there.
    /// </summary>
    [Theory]
    // key, value, exit code, profile field, its value after
    [InlineData("userTime", "40", 0, "bonusTime", "40")]
    [InlineData("userLife", "4", 0, "lives", "4")]
    [InlineData("userShield", "2", 0, "shields", "2")]
    [InlineData("koin", "250", 0, "koin", "250")]
    [InlineData("cash", "12", 0, "cash", "12")]
    [InlineData("displayName", "Tester", 0, "displayName", "Tester")]
    [InlineData("userStage", "46", 0, "stages.highestOpen", "46")]
    [InlineData("bogus", "1", 2, null, null)]
    [InlineData("userLife", "-1", 2, null, null)]
    [InlineData("userStage", "47", 2, null, null)]
    [InlineData("userTime", "NaN", 2, null, null)]
    [InlineData("koin", "1e3", 2, null, null)]
    public void Profile_set_writes_one_value_or_refuses_a_bad_one(string key, string value, int exit, string? field, string? after)
    {
        var (code, output, errors) = Run("profile", "--data-dir", _dir, "set", key, value);
        Assert.True(exit == code, errors + output);
        if (exit != 0)
        {
            // The error has to name the key, so the user can tell which setting was refused.
            Assert.Contains(key, errors);
            return;
        }
        JsonNode node = Profile();
        // Follows a dotted name one level at a time: "stages.highestOpen" reads "stages" first and
        // "highestOpen" inside it. ToString gives strings without quotes, so Tester compares as
        // plain text.
        foreach (var part in field!.Split('.')) node = node[part]!;
        Assert.Equal(after, node.ToString());
    }

    [Fact]
    public void Koin_can_be_set_down_and_a_membership_started_and_ended()
    {
        Assert.Equal(0, Run("profile", "--data-dir", _dir, "set", "koin", "300").code);
        // Replaces the balance instead of adding to it: 300 and then 120 leaves 120, not 420.
        Assert.Equal(0, Run("profile", "--data-dir", _dir, "set", "koin", "120").code);
        Assert.Equal(120, (int)Profile()["koin"]!);
        Assert.Equal(0, Run("profile", "--data-dir", _dir, "set", "memberDays", "30").code);
        Assert.True((bool)Profile()["membership"]!["member"]!);
        // Zero days ends a running membership at once.
        Assert.Equal(0, Run("profile", "--data-dir", _dir, "set", "memberDays", "0").code);
        Assert.False((bool)Profile()["membership"]!["member"]!);
    }

    [Fact]
    public void A_member_opened_from_the_command_line_races_with_one_more_life_one_shield_and_ten_more_seconds()
    {
        Assert.Equal(0, Run("profile", "--data-dir", _dir, "set", "memberDays", "30").code);
        Assert.Equal(0, Run("profile", "--data-dir", _dir, "set", "userShield", "5").code);
        var report = Path.Combine(_dir, "rm.json");
        var (code, _, errors) = Run("--headless", "--autoplay", "--scene", "2", "--seed", "1", "--data-dir", _dir, "--report", report);
        Assert.True(code == 0, errors);
        var stage = JsonNode.Parse(File.ReadAllText(report))!["extras"]!["stage"]!;
        // Stage 2 gives 60 seconds and 3 lives to a non-member; membership makes that 70 and 4.
        Assert.Equal(70.0, (double)stage["totalTime"]!);
        Assert.Equal(4, (int)stage["lives"]!);
        // Of the five shields set above, the run reports one, and the profile holds none
        // afterwards.
        Assert.Equal(1, (int)stage["shields"]!);
        Assert.Equal(0, (int)Profile()["shields"]!);
    }

    [Fact]
    public void Stage_27_is_finished_with_40_bought_seconds()
    {
        // Has to be stored before the run, which picks the seconds up from the profile in the same
        // data directory.
        Assert.Equal(0, Run("profile", "--data-dir", _dir, "set", "userTime", "40").code);
        var report = Path.Combine(_dir, "r27.json");
        var (code, _, errors) = Run("--headless", "--autoplay", "--scene", "27", "--seed", "1", "--data-dir", _dir, "--report", report);
        Assert.True(code == 0, errors);
        var json = JsonNode.Parse(File.ReadAllText(report))!.AsObject();
        Assert.Equal("finished", (string)json["outcome"]!);
        Assert.Equal(30.0, (double)json["extras"]!["stage"]!["totalTime"]!);
    }
}
