/*
 * Tests StudyChecker.Check in memory on whole play sessions. A StudyFixture produces matching
 * documents and turn records, a test alters one list or both, and f.Input writes each document as
 * JSON and parses it back before the check. The test then compares the report's faults, notes,
 * counts or text. Spoiling one list alone makes the two contradict each other, while spoiling both
 * alike leaves only a broken rule of the data itself. Positions given to Index and Change count
 * from zero across all sessions.
 */
namespace Brightward.StudyCheck.Tests;

/// <summary>
/// Each fixture is two sound placebo sessions on two days with one thing spoilt; the checker must name exactly the
/// check that the spoilt thing breaks, and pass the sound data.
/// </summary>
public sealed class StudyCheckerTests
{
    /// <summary>
    /// The sessions fall on Monday and Tuesday because two on one day would already break the
    /// dosage check. In the placebo arm each holds 24 documents and 8 turns, so turn ends 0 to 7
    /// belong to the first session and 8 to 15 to the second.
    /// </summary>
    static StudyFixture TwoSessions(string arm = "placebo")
    {
        var f = new StudyFixture();
        f.Session(StudyFixture.Monday, arm: arm);
        f.Session(StudyFixture.Monday.AddDays(1), arm: arm);
        return f;
    }

    /// <summary>
    /// Several faults of one check collapse into one name, and the sort makes the result
    /// independent of the report's order. Notes are left out.
    /// </summary>
    static string[] FaultChecks(CheckReport r) => r.Faults.Select(x => x.Check).Distinct().Order(StringComparer.Ordinal).ToArray();

    [Theory]
    [InlineData("placebo")]
    [InlineData("experimental")]
    [InlineData("gameplay")]
    public void Sound_sessions_of_every_arm_pass_with_and_without_the_turn_record(string arm)
    {
        var f = TwoSessions(arm);

        foreach (var withTurns in new[] { true, false })
        {
            var report = StudyChecker.Check(f.Input(withTurns));
            Assert.True(report.Passed, report.Format());
            Assert.Empty(report.Findings);
            Assert.Equal((2, 1), (report.Sessions, report.Participants));
            Assert.StartsWith("PASS", report.Verdict);
        }
        // Two sessions of two phases with four turns each; the gameplay arm has one phase of eight
        // turns instead, so the count is 16 in every arm.
        Assert.Equal(16, StudyChecker.Check(f.Input()).TurnsChecked);
    }

    /// <summary>
    /// Each row pairs a case of Spoil with the complete set of checks that must report a fault; the
    /// first name must also appear in the printed report.
    /// </summary>
    public static TheoryData<string, string[]> Spoilt => new()
    {
        // The same text stored twice, and one turn sent twice with the time it was sent instead of raised.
        { "text stored twice", [Checks.Once] },
        { "turn end rebuilt later", [Checks.Once] },
        // The tip screen at the switch to the puck phase reports the tap phase (scene reload order).
        { "tip screen of phase 2 says phase 1", [Checks.Phases] },
        { "first session never ends phase 2", [Checks.Phases] },
        { "phase start suppressed", [Checks.Phases] },
        { "turn start lost", [Checks.Pairs, Checks.Record] },
        { "turn end lost", [Checks.Record, Checks.TurnNumbers] },
        // Two probes' moods swapped: the phase still balances, only the record shows it.
        { "moods swapped", [Checks.Mood] },
        { "placebo phase lopsided", [Checks.Balance, Checks.Mood] },
        { "sent with another participant's token", [Checks.User] },
        { "second participant takes over the session id", [Checks.User] },
        { "session mixes arms", [Checks.Arm] },
        { "not a document", [Checks.Readable] },
        { "session on the same day", [Checks.Dosage] },
    };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void One_spoilt_thing_is_found_by_its_check(string spoil, string[] expected)
    {
        var f = TwoSessions();
        Spoil(f, spoil);

        var report = StudyChecker.Check(f.Input());

        Assert.False(report.Passed);
        Assert.Equal(expected.Order(StringComparer.Ordinal).ToArray(), FaultChecks(report));
        Assert.StartsWith("FAIL", report.Verdict);
        Assert.Contains(expected[0], report.Format());
    }

    static void Spoil(StudyFixture f, string spoil)
    {
        switch (spoil)
        {
            case "text stored twice":
                f.docs.Add(f.docs[f.Index(d => d.subtype == "turnend", 3)]);
                break;
            case "turn end rebuilt later":
                var end = f.docs[f.Index(d => d.subtype == "turnend", 2)];
                // Same turn id but different text: the copy is dated three minutes on, after the
                // session's 24 seconds are over.
                f.docs.Add(end with { utc = end.utc.AddMinutes(3) });
                break;
            case "tip screen of phase 2 says phase 1":
                f.Change(d => d.subtype == "entertipscreen" && d.phase == "2", d => d with { phase = "1" }, nth: 1);
                break;
            case "first session never ends phase 2":
                // It has to be the first session, since an unended phase in the latest one is only
                // a note with the default input.
                f.docs.RemoveAt(f.Index(d => d.subtype == "phaseend" && d.phase == "2"));
                break;
            case "phase start suppressed":
                f.docs.RemoveAt(f.Index(d => d.subtype == "phasestart" && d.phase == "1", 1));
                break;
            case "turn start lost":
                f.docs.RemoveAt(f.Index(d => d.subtype == "turnstart", 5));
                break;
            case "turn end lost":
                // The numbers left in the phase are 1, 3 and 4, and the record still lists the
                // lost turn.
                f.docs.RemoveAt(f.Index(d => d.subtype == "turnend" && d.turnNum == 2));
                break;
            case "moods swapped":
                // Only the documents change: happy, sad, happy, sad becomes sad, happy, happy,
                // sad, still two of each, while f.turns keeps the old sides.
                f.Change(d => d.subtype == "turnend" && d.turnNum == 1, d => d with { mood = "sad" });
                f.Change(d => d.subtype == "turnend" && d.turnNum == 2, d => d with { mood = "happy" });
                break;
            case "placebo phase lopsided":
                // The third sad turn end is turn 2 of the first session's phase 2. That phase
                // becomes three happy to one sad and also contradicts the record.
                f.Change(d => d.subtype == "turnend" && d.mood == "sad", d => d with { mood = "happy" }, nth: 2);
                break;
            case "sent with another participant's token":
                f.Change(d => d.subtype == "entertipscreen", d => d with { token = StudyFixture.Bob }, nth: 3);
                break;
            case "second participant takes over the session id":
                // Bob signs in on Alice's phone and plays under her session id.
                var taken = f.docs[0].session;
                f.Session(StudyFixture.Monday.AddDays(2), user: StudyFixture.Bob);
                for (int i = 0; i < f.docs.Count; i++)
                    if (f.docs[i].userId == StudyFixture.Bob) f.docs[i] = f.docs[i] with { session = taken };
                break;
            case "session mixes arms":
                // Turn starts and f.turns run in parallel, so index 9 is the same turn in both:
                // turn 2 of the second session's phase 1.
                f.Change(d => d.subtype == "turnstart", d => d with { arm = "gameplay" }, nth: 9);
                f.turns[9] = f.turns[9] with { Arm = "" };
                break;
            case "not a document":
                f.docs.Add(new Doc { subtype = "" });
                break;
            case "session on the same day":
                // Three hours after Tuesday's session begins. The week holds only three sessions,
                // so the weekly limit is not what breaks.
                f.Session(StudyFixture.Monday.AddDays(1).AddHours(3));
                break;
            default: throw new ArgumentException(spoil, nameof(spoil));
        }
    }

    [Fact]
    public void Documents_that_arrive_out_of_order_after_failed_posts_are_put_back_in_the_order_they_were_raised()
    {
        var f = TwoSessions();
        // The tip screen shown with the phase start shares its frame, and so its timestamp.
        for (int i = 0; i < f.docs.Count; i++)
            if (f.docs[i].subtype == "entertipscreen") f.docs[i] = f.docs[i] with { utc = f.docs[i - 1].utc };
        // A failed post goes to the back of the queue: the backend receives the documents in another order.
        var shuffled = f.docs.OrderBy(d => d.subtype == "phasestart").ThenByDescending(d => d.utc).ToList();
        // ToList has already run the sort; a lazy query would now read the emptied list. Phase
        // starts come last and the rest newest first, so a tip screen arrives ahead of the phase
        // start whose timestamp it shares.
        f.docs.Clear();
        f.docs.AddRange(shuffled);

        var report = StudyChecker.Check(f.Input());

        Assert.True(report.Passed, report.Format());
    }

    [Fact]
    public void Five_sessions_in_one_week_break_the_dosage_and_four_do_not()
    {
        var f = new StudyFixture();
        for (int day = 0; day < 4; day++) f.Session(StudyFixture.Monday.AddDays(day));
        // The next Monday begins a new week.
        f.Session(StudyFixture.Monday.AddDays(7));
        Assert.True(StudyChecker.Check(f.Input()).Passed);

        // Added last but played on the Sunday before the second Monday, so it is the first week's
        // fifth session: the week follows from the timestamp, not from the arrival.
        f.Session(StudyFixture.Monday.AddDays(6));

        var report = StudyChecker.Check(f.Input());
        Assert.Equal([Checks.Dosage], FaultChecks(report));
        Assert.Contains("5 sessions in the week of Monday 2026-03-02", report.Faults[0].Detail);
    }

    [Fact]
    public void A_phase_still_open_in_the_latest_session_is_a_note_unless_every_session_must_be_closed()
    {
        var f = new StudyFixture();
        f.Session(StudyFixture.Monday);
        f.Session(StudyFixture.Monday.AddDays(1), endLastPhase: false);

        var lenient = StudyChecker.Check(f.Input());
        var strict = StudyChecker.Check(f.Input(latestMayBeOpen: false));

        Assert.True(lenient.Passed, lenient.Format());
        Assert.Single(lenient.Notes);
        Assert.Contains("has not ended yet", lenient.Notes[0].Detail);
        Assert.Equal([Checks.Phases], FaultChecks(strict));
    }

    [Theory]
    [InlineData("experimental", "placebo")]
    [InlineData("placebo", "gameplay")]
    public void A_session_in_an_arm_that_is_not_the_participants_is_found(string assigned, string played)
    {
        var f = new StudyFixture();
        f.Session(StudyFixture.Monday, arm: assigned);
        f.Session(StudyFixture.Monday.AddDays(1), arm: played);
        var arms = new Dictionary<string, ArmRecord> { [StudyFixture.Alice] = new(assigned) };

        var report = StudyChecker.Check(f.Input() with { Arms = arms });

        Assert.Equal([Checks.Arm], FaultChecks(report));
        Assert.Contains($"played in the {played} arm, but the participant's arm is {assigned}", report.Format());
        // An arm changed by the study team applies from its change on.
        var changed = new Dictionary<string, ArmRecord> { [StudyFixture.Alice] = new(played, new DateTimeOffset(StudyFixture.Monday.AddDays(1))) };
        // The change falls one second before the second session's first document. The first
        // session, played in the earlier arm, must not be held against the new one.
        Assert.True(StudyChecker.Check(f.Input() with { Arms = changed }).Passed);
    }

    [Fact]
    public void The_training_arm_with_a_probe_at_the_angry_face_is_unbalanced()
    {
        var f = TwoSessions("experimental");
        // Turn end 4 is the first of the first session's phase 2. Document and record change
        // together, so the mood check sees them agree and only the balance of that phase's 4
        // probes is off.
        f.Change(d => d.subtype == "turnend", d => d with { mood = "sad" }, nth: 4);
        f.turns[4] = f.turns[4] with { ResponseAtHappy = false };

        var report = StudyChecker.Check(f.Input());

        Assert.Equal([Checks.Balance], FaultChecks(report));
        Assert.Contains("1 of 4 probes are not at the happy face", report.Faults[0].Detail);
    }

    [Fact]
    public void An_auto_advanced_turn_has_a_turnstart_and_no_turnend_and_a_turnend_for_it_is_a_fault()
    {
        var f = TwoSessions();
        // A turn that ran out: played again, so its start stays alone.
        var at = f.Index(d => d.subtype == "turnstart", 2);
        // Documents lie a second apart, so half a second earlier puts the extra start between turn
        // 2's end and the start of turn 3.
        var replayed = f.docs[at] with { turnId = "1777", utc = f.docs[at].utc.AddMilliseconds(-500) };
        f.docs.Insert(at, replayed);
        // Ended but not counted is how the record shows a turn that ran out; with this row the
        // lone start passes.
        f.turns.Add(new TurnRow { TurnId = "1777", UserId = StudyFixture.Alice, Phase = "1", Arm = "placebo", Ended = true, Counted = false, Line = 99 });
        Assert.True(StudyChecker.Check(f.Input()).Passed, StudyChecker.Check(f.Input()).Format());

        f.docs.Insert(at + 1, replayed with { subtype = "turnend", turnNum = 2, mood = "happy", utc = replayed.utc.AddMilliseconds(100) });

        var report = StudyChecker.Check(f.Input());
        Assert.Contains(Checks.Record, FaultChecks(report));
        Assert.Contains("ran out and is played again", report.Format());
    }

    [Fact]
    public void Two_participants_whose_devices_drew_the_same_turn_id_are_held_each_against_their_own_turn()
    {
        // Turn ids are drawn per device: Bob's phone drew the ids Alice's did, and his probes opened the other way.
        var f = new StudyFixture();
        f.Session(StudyFixture.Monday, StudyFixture.Alice);
        // Bob's documents and turns begin at these indexes, so turns i and aliceTurns + i are the
        // same turn of the two sessions.
        int aliceDocs = f.docs.Count, aliceTurns = f.turns.Count;
        f.Session(StudyFixture.Monday, StudyFixture.Bob);
        for (int i = 0; i < aliceTurns; i++)
        {
            var shared = f.turns[i].TurnId;
            var bobs = f.turns[aliceTurns + i];
            // Flipping each side keeps Bob's phases balanced at two and two, but gives each shared
            // id opposite moods for the two participants.
            bool happy = bobs.ResponseAtHappy != true;
            // The old id in bobs still finds his turnstart and turnend; the start has no mood and
            // keeps none.
            for (int k = aliceDocs; k < f.docs.Count; k++)
                if (f.docs[k].turnId == bobs.TurnId)
                    f.docs[k] = f.docs[k] with { turnId = shared, mood = f.docs[k].mood == null ? null : happy ? "happy" : "sad" };
            f.turns[aliceTurns + i] = bobs with { TurnId = shared, ResponseAtHappy = happy };
        }

        var report = StudyChecker.Check(f.Input());

        Assert.True(report.Passed, report.Format());
        // Eight turns each make 16, which needs the participant as part of the match: by turn id
        // alone there are only eight.
        Assert.Equal(2 * aliceTurns, report.TurnsChecked);
    }

    [Fact]
    public void Turn_events_that_no_recorded_turn_explains_are_faults_or_notes_after_a_kill()
    {
        var f = TwoSessions();
        // The last turn's start and end stay among the documents with no row to explain them.
        f.turns.RemoveAt(f.turns.Count - 1);

        var report = StudyChecker.Check(f.Input());
        var killed = StudyChecker.Check(f.Input() with { RecordMayBeIncomplete = true });

        Assert.Equal([Checks.Record], FaultChecks(report));
        Assert.Contains("belong to no turn of the turn record", report.Faults[0].Detail);
        Assert.True(killed.Passed);
        Assert.Single(killed.Notes);
    }

    [Fact]
    public void Only_the_participants_asked_for_are_checked()
    {
        var f = TwoSessions();
        f.Session(StudyFixture.Monday.AddDays(3), user: StudyFixture.Bob);
        // Only Bob's first turn end gets the number 9, so the whole input fails while Alice's part
        // stays sound.
        f.Change(d => d.userId == StudyFixture.Bob && d.subtype == "turnend", d => d with { turnNum = 9 });

        Assert.False(StudyChecker.Check(f.Input()).Passed);
        var alice = StudyChecker.Check(f.Input() with { Participants = new HashSet<string> { StudyFixture.Alice } });
        Assert.True(alice.Passed, alice.Format());
        Assert.Equal(1, alice.Participants);
    }
}
