/*
 * Checks that saved progress follows the signed-in participant and survives a process that dies at
 * an arbitrary write. The kill tests wrap the in-memory preferences and data folder in decorators
 * sharing one KillSwitch, arm it just before the step under test, and repeat with the kill one
 * write later each time. They then put the bare stores back, call GameProcess.Reset to stand for a
 * new process, sign in again and compare what was stored. SaveData, LoginFlowManager and Platform
 * are static, so the order of reset, store replacement and sign-in matters throughout.
 */
using Brightward.Engine;
using Brightward.Game.Accounts;
using Brightward.Game.Events;
using Brightward.Game.Sessions;
using Brightward.Game.Telemetry;
using Brightward.Game.Tests.Faults;
using Brightward.Game.Turn;

namespace Brightward.Game.Tests.Sessions;

/// <summary>
/// The session's progress belongs to the participant: a second participant on the same device starts with their
/// own (session id, today's turns, phase flags), and the first finds theirs again when they come back. Turn and
/// session counts are one write, and a placebo phase resumed after a quit keeps its split.
/// </summary>
public sealed class ParticipantProgressTests : IDisposable
{
    readonly QueueRig rig = new();

    /// <summary>
    /// Field initializers run before the constructor body, so the rig already exists when the
    /// process state is reset.
    /// </summary>
    public ParticipantProgressTests() => GameProcess.Reset();

    /// <summary>
    /// The experiment mode is static and the placebo test changes it, so it is put back here for
    /// whatever test runs next.
    /// </summary>
    public void Dispose()
    {
        rig.Dispose();
        GameProcess.Reset();
        HomeScreenController.experimentMode = ExperimentMode.GameOnly;
    }

    /// <summary>
    /// Sets the login statics first and switches SaveData to the participant's progress last, so
    /// the identity is complete by the time the progress changes hands.
    /// </summary>
    static void SignIn(string user)
    {
        CredentialManager.userid = user;
        LoginFlowManager.loginSuccessful = true;
        LoginFlowManager.jsonIdToken = "token-" + user;
        SaveData.UseParticipant(user);
    }

    [Fact]
    public void A_second_participant_starts_with_their_own_progress_and_the_first_finds_theirs_again()
    {
        var a = rig.Start();
        SignIn("user-A");
        GameModeChangedEvent.Instance.Raise(GameMode.Phase2, 0);
        SaveData.SaveTurnsInSession(14);
        SaveData.SaveNumSessionsThisWeek(2);
        SaveData.SaveDateOfLastSessionStart();
        SaveData.SaveGame(3, 250, 4, 0.61f);
        SaveData.SaveTipsShown(GameMode.Phase1, true);
        rig.T.Step();
        // Kept for two comparisons: B must get a different id, and A must get exactly this one
        // back.
        string sessionOfA = a.sessionId;
        Assert.True(SaveData.GetPhaseState(true));

        LoginFlowManager.SignOut();
        SignIn("user-B");
        rig.T.Step();
        // B has no progress yet, so every value read here must be a default. A single 14 or 250
        // would mean that A's progress leaked through the static state or the shared preferences.
        Assert.Equal(0, SaveData.LoadTurnsInSession());
        Assert.Equal(0, SaveData.LoadNumSessionsThisWeek());
        Assert.Equal(DateTime.MinValue.Date, SaveData.LoadDateOfLastSessionStart());
        Assert.False(SaveData.GetPhaseState(true));
        Assert.Equal(0, SaveData.LoadPlayerMedallions());
        Assert.Equal(SaveData.DefaultMedianReactionTime, SaveData.LoadPlayerMedianReactionTime());
        Assert.False(SaveData.LoadTipsShown(GameMode.Phase1));
        // The same analytics component serves both participants. An event is sent before its
        // session id is compared, so the check covers the id it uses for B's events.
        a.SendEvent("entertipscreen", false);
        Assert.NotEqual(sessionOfA, a.sessionId);
        // B's own phase start is sent: A's flag does not suppress it.
        GameModeChangedEvent.Instance.Raise(GameMode.Phase2, 0);
        // One phasestart is A's and one is B's. Had A's phase flag still applied to B, the count
        // would have stayed at 1.
        Assert.Equal(2, a.eventQueue.Count(p => p.eventName == "phasestart"));
        Assert.Equal(a.sessionId, a.eventQueue.Last(p => p.eventName == "phasestart").sessionId);
        // Gives B a turn count other than A's, so the 14 read after A's return cannot be a value
        // that was simply left in place.
        SaveData.SaveTurnsInSession(3);

        LoginFlowManager.SignOut();
        SignIn("user-A");
        a.SendEvent("entertipscreen", false);
        Assert.Equal(14, SaveData.LoadTurnsInSession());
        Assert.Equal(2, SaveData.LoadNumSessionsThisWeek());
        Assert.True(SaveData.GetPhaseState(true));
        Assert.Equal(sessionOfA, a.sessionId);
        Assert.Equal(250, SaveData.LoadPlayerMedallions());
        Assert.Equal(4, SaveData.LoadPlayerSkillLevel());
        Assert.Equal(0.61f, SaveData.LoadPlayerMedianReactionTime());
        Assert.True(SaveData.LoadTipsShown(GameMode.Phase1));
        // The preferences show the signed-in participant's values under their usual keys.
        Assert.Equal(14, Platform.preferences.GetInt("turnsinsession"));
        Assert.Equal(sessionOfA, Platform.preferences.GetString("sessionid"));
    }

    [Fact]
    public void A_device_used_before_progress_files_hands_its_progress_to_its_participant_only()
    {
        // Written straight to the preferences before anyone signs in, which is the state of a
        // device that has no participant file yet.
        Platform.preferences.SetInt("turnsinsession", 7);
        Platform.preferences.SetString("sessionid", "4711");
        Platform.preferences.SetFloat("playermedianreactiontime", 0.7f);
        SignIn("user-A");
        Assert.Equal(7, SaveData.LoadTurnsInSession());
        Assert.Equal("4711", SaveData.GetSessionID());
        Assert.Equal(0.7f, SaveData.LoadPlayerMedianReactionTime());

        // Read back from the participant's own file, as at the next start.
        GameProcess.Reset();
        SaveData.UseParticipant("user-A");
        Assert.Equal(7, SaveData.LoadTurnsInSession());
        Assert.Equal(0.7f, SaveData.LoadPlayerMedianReactionTime());

        // The old values were claimed by A, so B starts at zero even though the device once held
        // them without an owner.
        SignIn("user-B");
        Assert.Equal(0, SaveData.LoadTurnsInSession());
        Assert.Equal("", SaveData.GetSessionID());
    }

    [Fact]
    public void On_such_a_device_another_account_signing_in_first_does_not_take_the_progress_over()
    {
        Platform.preferences.SetInt("turnsinsession", 7);
        // The stored address marks whose progress the device holds. User B signs in with another
        // one, so the 7 turns are not handed over.
        SaveData.SaveEmail("a@example.org");
        SaveData.UseParticipant("user-B", "b@example.org");
        Assert.Equal(0, SaveData.LoadTurnsInSession());
    }

    [Fact]
    public void On_such_a_device_its_own_account_takes_the_progress_over_whatever_the_case_of_its_address()
    {
        Platform.preferences.SetInt("turnsinsession", 7);
        SaveData.SaveEmail("a@example.org");
        // Differs from the stored address only in the case of its first letter, which must still
        // count as the same account.
        SaveData.UseParticipant("user-A", "A@example.org");
        Assert.Equal(7, SaveData.LoadTurnsInSession());
    }

    /// <summary>Stops every write from the chosen one on, as a kill of the process would.</summary>
    sealed class KillSwitch
    {
        public int writesLeft = int.MaxValue;
        /// <summary>
        /// Throws before the wrapped store is touched, so a refused write leaves no trace. With
        /// writesLeft at 2, two writes pass and the third throws; the counter then goes negative
        /// and later writes throw as well.
        /// </summary>
        public void Write()
        {
            if (writesLeft-- <= 0) throw new KilledException();
        }
    }

    /// <summary>
    /// A type of its own lets the tests catch the simulated kill alone; any other exception that
    /// reaches them still fails the test.
    /// </summary>
    sealed class KilledException : Exception { }

    /// <summary>
    /// Reads pass straight through; each call that changes the store asks the switch first. Sharing
    /// one switch with KillableFolder makes preferences and files count as a single sequence of
    /// writes, so a kill can land between the two.
    /// </summary>
    sealed class KillablePreferences(IPreferences inner, KillSwitch kill) : IPreferences
    {
        public bool HasKey(string key) => inner.HasKey(key);
        public int GetInt(string key, int d = 0) => inner.GetInt(key, d);
        public float GetFloat(string key, float d = 0) => inner.GetFloat(key, d);
        public string GetString(string key, string d = "") => inner.GetString(key, d);
        public void SetInt(string key, int value) { kill.Write(); inner.SetInt(key, value); }
        public void SetFloat(string key, float value) { kill.Write(); inner.SetFloat(key, value); }
        public void SetString(string key, string value) { kill.Write(); inner.SetString(key, value); }
        public void DeleteKey(string key) { kill.Write(); inner.DeleteKey(key); }
        public void DeleteAll() { kill.Write(); inner.DeleteAll(); }
        /// <summary>
        /// Not a kill point: the setters have already put their values into the inner store, so
        /// there is nothing left to flush.
        /// </summary>
        public void Save() { }
    }

    /// <summary>
    /// Counts a whole file write or a delete as one step that happens completely or not at all; a
    /// half-written file is not modelled.
    /// </summary>
    sealed class KillableFolder(IDataFolder inner, KillSwitch kill) : IDataFolder
    {
        public string path => inner.path;
        public IReadOnlyList<string> List(string pattern = "*") => inner.List(pattern);
        public bool Exists(string name) => inner.Exists(name);
        public byte[] ReadBytes(string name) => inner.ReadBytes(name);
        public string ReadText(string name) => inner.ReadText(name);
        public void WriteBytes(string name, byte[] data) { kill.Write(); inner.WriteBytes(name, data); }
        public void WriteText(string name, string text) { kill.Write(); inner.WriteText(name, text); }
        public void Delete(string name) { kill.Write(); inner.Delete(name); }
    }

    [Fact]
    public void The_last_turn_of_a_session_and_the_week_count_are_one_write_wherever_a_kill_lands()
    {
        const int rounds = 3;
        // The upper bound should exceed the number of writes the step makes, so that the last
        // passes run without a kill and show the finished state.
        for (int killAt = 0; killAt < 12; killAt++)
        {
            var prefs = new MemoryPreferences();
            var folder = new MemoryDataFolder();
            var kill = new KillSwitch();
            Platform.preferences = new KillablePreferences(prefs, kill);
            Platform.dataFolder = new KillableFolder(folder, kill);
            GameProcess.Reset();
            SignIn("user-1");
            SaveData.SaveSessionID("4711");
            // A session is two phases of three rounds, six turns. Five are done, so the next
            // counted turn ends the session and must raise the week count from 1 to 2.
            SaveData.SaveTurnsInSession(2 * rounds - 1);
            SaveData.SaveNumSessionsThisWeek(1);

            var gm = rig.T.Add<GameManager>("GameManager " + killAt);
            gm.numRounds = rounds;
            rig.T.Step();
            gm.ChangeGameMode(GameMode.Phase2, rounds - 1);
            // Armed only now, so the writes of the set-up above are not counted.
            kill.writesLeft = killAt;
            bool killed = false;
            try { gm.EndRound(true, false); }
            catch (KilledException) { killed = true; }

            // The next start of the process, and the participant signs in.
            kill.writesLeft = int.MaxValue;
            Platform.preferences = prefs;
            Platform.dataFolder = folder;
            // Clears the state held in memory, so the values compared below come from the stores
            // and not from what the killed run still remembered.
            GameProcess.Reset();
            SignIn("user-1");
            var seen = (SaveData.LoadTurnsInSession(), SaveData.LoadNumSessionsThisWeek());
            // Only (5, 1) and (6, 2) are allowed. A result of (6, 1) would lose a finished
            // session, and (5, 2) would let the last turn count the session a second time.
            Assert.True(seen == (2 * rounds - 1, 1) || seen == (2 * rounds, 2),
                $"kill at write {killAt} (killed: {killed}) left turns and sessions at {seen}");
            if (!killed) Assert.Equal((2 * rounds, 2), seen);
            // The loop is shared by all passes, so this manager has to go before the next pass
            // adds its own.
            gm.sceneObject.Destroy();
            rig.T.Step();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kill_anywhere_in_a_counted_turn_leaves_no_counted_turn_without_its_turnend_nor_a_turnend_uncounted(bool lastOfPhase)
    {
        const int rounds = 3;
        // Turns already played in phase two: 2 when the turn under test is the phase's last,
        // otherwise 1. With the three turns of phase one the stored count is 5 or 4, and a counted
        // turn makes it 6 or 5.
        int before = lastOfPhase ? rounds - 1 : rounds - 2;
        for (int killAt = 0; killAt < 16; killAt++)
        {
            // A run of the game, killed at its killAt-th write from the turn's end on; the backend is down.
            var prefs = new MemoryPreferences();
            var folder = new MemoryDataFolder();
            var kill = new KillSwitch();
            var run = new GameTestLoop();
            Platform.preferences = new KillablePreferences(prefs, kill);
            Platform.dataFolder = new KillableFolder(folder, kill);
            // Status 0 for every request stands for no answer from the backend, so the telemetry
            // documents stay in the folder where they can be counted.
            Platform.http = new Telemetry.FakeHttp { status = _ => 0 };
            GameProcess.Reset();
            SignIn("user-1");
            SaveData.SaveTurnsInSession(rounds + before);
            var analytics = run.Add<AnalyticsManager>("AnalyticsManager");
            var gm = run.Add<GameManager>("GameManager");
            gm.numRounds = rounds;
            run.Step();
            GameModeChangedEvent.Instance.Raise(GameMode.Phase2, before);
            NewTurnStartedEvent.Instance.Raise(1f);
            // Read before the turn ends, because a counted last turn moves the participant on to a
            // new session id.
            string session = analytics.sessionId;
            kill.writesLeft = killAt;
            try { gm.EndRound(true, false); }
            catch (KilledException) { }

            // The next start (a new process: nobody signed in yet); the participant signs in.
            LoginFlowManager.SignOut();
            var next = new GameTestLoop();
            Platform.preferences = prefs;
            Platform.dataFolder = folder;
            Platform.http = new Telemetry.FakeHttp { status = _ => 0 };
            GameProcess.Reset();
            next.Add<AnalyticsManager>("AnalyticsManager after the kill");
            next.Step();
            SignIn("user-1");
            // The documents are examined only after the new process has run some frames with the
            // participant signed in. A turnend therefore counts whether it was written before the
            // kill or completed afterwards.
            next.Step(3);

            // The stored turn count decides what the rest must look like: counted means exactly
            // one turnend, uncounted means none.
            bool counted = SaveData.LoadTurnsInSession() == rounds + before + 1;
            var docs = folder.List("*.json").Select(folder.ReadText).ToList();
            var turnEnds = docs.Where(d => QueueRig.Subtype(d) == "turnend").ToList();
            string why = $"kill at write {killAt}: counted {counted}, documents {string.Join(", ", docs.Select(QueueRig.Subtype))}";
            Assert.True(turnEnds.Count == (counted ? 1 : 0), why);
            // A phaseend belongs only to a counted turn that was the last of its phase; in the
            // other case there must be none at all.
            Assert.True(docs.Count(d => QueueRig.Subtype(d) == "phaseend") == (counted && lastOfPhase ? 1 : 0), why);
            // The session id has to change exactly when the last turn was counted. A new id
            // without the turn, or the turn without a new id, would split the session's data.
            if (lastOfPhase) Assert.True(counted == (SaveData.GetSessionID() != session), why);
            if (lastOfPhase) Assert.True(!counted || !SaveData.GetPhaseState(true), why);
        }
        GameProcess.Reset();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kill_anywhere_in_a_phase_start_leaves_the_phase_started_once_when_it_is_played_again(bool phaseTwo)
    {
        const int rounds = 3;
        var mode = phaseTwo ? GameMode.Phase2 : GameMode.Phase1;
        for (int killAt = 0; killAt < 8; killAt++)
        {
            // A run of the game, killed at its killAt-th write from the phase's start on; the backend is down.
            var prefs = new MemoryPreferences();
            var folder = new MemoryDataFolder();
            var kill = new KillSwitch();
            var run = new GameTestLoop();
            Platform.preferences = new KillablePreferences(prefs, kill);
            Platform.dataFolder = new KillableFolder(folder, kill);
            Platform.http = new Telemetry.FakeHttp { status = _ => 0 };
            Platform.clock = new ManualClock { UtcNow = new DateTime(2026, 3, 4, 10, 0, 0, DateTimeKind.Utc) };
            GameProcess.Reset();
            SignIn("user-1");
            // Phase two begins after the three turns of phase one, phase one at zero.
            SaveData.SaveTurnsInSession(phaseTwo ? rounds : 0);
            run.Add<AnalyticsManager>("AnalyticsManager");
            var gm = run.Add<GameManager>("GameManager");
            gm.numRounds = rounds;
            run.Step();
            kill.writesLeft = killAt;
            // Round 0 makes this the start of the phase rather than a resumption in the middle of
            // it.
            try { GameModeChangedEvent.Instance.Raise(mode, 0); }
            catch (KilledException) { }

            // The next start, a minute later; the participant signs in and the same phase is started again.
            Platform.clock = new ManualClock { UtcNow = new DateTime(2026, 3, 4, 10, 1, 0, DateTimeKind.Utc) };
            LoginFlowManager.SignOut();
            var next = new GameTestLoop();
            Platform.preferences = prefs;
            Platform.dataFolder = folder;
            Platform.http = new Telemetry.FakeHttp { status = _ => 0 };
            GameProcess.Reset();
            next.Add<AnalyticsManager>("AnalyticsManager after the kill");
            var gm2 = next.Add<GameManager>("GameManager after the kill");
            gm2.numRounds = rounds;
            next.Step();
            SignIn("user-1");
            next.Step(3);
            // If the killed run left its start behind, this must add nothing; if it did not, this
            // must record it. Either way one document is expected in the end.
            GameModeChangedEvent.Instance.Raise(mode, 0);

            var starts = folder.List("*.json").Select(folder.ReadText).Where(d => QueueRig.Subtype(d) == "phasestart").ToList();
            Assert.True(starts.Count == 1, $"kill at write {killAt}: {starts.Count} phasestart documents");
            Assert.True(SaveData.GetPhaseState(phaseTwo));
        }
        GameProcess.Reset();
    }

    [Fact]
    public void The_turn_that_ends_a_session_records_its_phase_end_and_the_next_session_in_the_same_frame()
    {
        var a = rig.Start();
        SignIn("user-1");
        var gm = rig.T.Add<GameManager>("GameManager");
        gm.numRounds = 2;
        rig.T.Step();
        // Round 1 of two is the phase's last turn, and the stored count of 3 becomes 4 = 2 phases
        // of 2 rounds, which completes the session.
        GameModeChangedEvent.Instance.Raise(GameMode.Phase2, 1);
        SaveData.SetPhaseState(true, true);
        SaveData.SaveTurnsInSession(3);
        string session = a.sessionId;

        gm.EndRound(true, false); // no frame is stepped after it

        // Read from the folder straight after the call, so anything deferred to a later frame
        // would be missing here.
        var onDisk = Platform.dataFolder.List("*.json").Select(Platform.dataFolder.ReadText).ToList();
        var phaseEnd = Assert.Single(onDisk, d => QueueRig.Subtype(d) == "phaseend");
        // The phaseend must carry the finished session's id although the next session has already
        // begun by the time EndRound returns.
        Assert.Equal(session, QueueRig.SessionOf(phaseEnd));
        Assert.Single(onDisk, d => QueueRig.Subtype(d) == "turnend");
        Assert.False(SaveData.GetPhaseState(true));
        Assert.NotEqual(session, SaveData.GetSessionID());
        Assert.Equal(SaveData.GetSessionID(), a.sessionId);
        Assert.Equal(4, SaveData.LoadTurnsInSession());
    }

    [Fact]
    public void Medallions_reach_the_participants_file_with_the_turn_or_when_the_app_goes_away_not_one_write_each()
    {
        var folder = new MemoryDataFolder();
        var kill = new KillSwitch();
        Platform.dataFolder = new KillableFolder(folder, kill);
        SignIn("user-1");
        kill.writesLeft = 0; // any write of the file from here on would fail the test
        // Only the data folder is wrapped here, so the saves may touch the preferences, but a
        // single file write would throw and fail the test.
        for (int i = 1; i <= 20; i++) SaveData.SavePlayerMedallions(i);
        SaveData.SavePlayerMedianReactionTime(0.5f);
        Assert.Equal(20, SaveData.LoadPlayerMedallions());

        // One write is allowed for the whole counted turn. It has to carry the pending medallions
        // along with the turn count, since a second write would throw.
        kill.writesLeft = 1;
        SaveData.SaveCountedTurn(false, null);
        // Closed again before the reset, so the values read back below can only have reached the
        // file through that one write.
        kill.writesLeft = 0;
        GameProcess.Reset();
        Platform.dataFolder = folder;
        SignIn("user-1");
        Assert.Equal(20, SaveData.LoadPlayerMedallions());
        Assert.Equal(1, SaveData.LoadTurnsInSession());

        // The app goes to the background.
        var a = rig.Start();
        SaveData.SavePlayerMedallions(21);
        // No turn is counted after the 21st medallion, so pausing is what must bring it into the
        // file before the reset.
        rig.T.Loop.SetAppPaused(true);
        GameProcess.Reset();
        SignIn("user-1");
        Assert.Equal(21, SaveData.LoadPlayerMedallions());
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 4)]
    [InlineData(3, 6)]
    [InlineData(4, 3)]
    [InlineData(5, 7)]
    [InlineData(6, 5)]
    [InlineData(7, 2)]
    [InlineData(8, 8)]
    [InlineData(9, 4)]
    [InlineData(10, 1)]
    [InlineData(11, 9)]
    [InlineData(12, 5)]
    public void A_placebo_phase_resumed_after_a_quit_keeps_its_half_and_half_split(int seed, int turnsBeforeQuit)
    {
        const int rounds = 10;
        Rng.Seed(seed);
        HomeScreenController.experimentMode = ExperimentMode.PlaceboGroup;
        SignIn("user-1");
        SaveData.SaveSessionID("4711");
        var moods = new List<bool>();

        var gm = rig.T.Add<GameManager>("GameManager");
        gm.numRounds = rounds;
        rig.T.Step();
        gm.ChangeGameMode(GameMode.Phase1, 0);
        for (int i = 0; i < turnsBeforeQuit; i++) PlayCountedTurn(gm, moods);
        // A turn under way when the player quits: its probe was drawn, the turn is not counted.
        gm.GetRandomPlaceboFace();

        // The player quits; a new process shows the home screen, which resumes the phase.
        gm.sceneObject.Destroy();
        rig.T.Step();
        GameProcess.Reset();
        SignIn("user-1");
        var resumed = rig.T.Add<GameManager>("GameManager after the quit");
        resumed.numRounds = rounds;
        rig.T.Step();
        // Phase one starts at turn zero, so the stored turn count is also the round to resume at.
        resumed.ChangeGameMode(GameMode.Phase1, SaveData.LoadTurnsInSession());
        while (moods.Count < rounds) PlayCountedTurn(resumed, moods);

        // The moods list spans both managers, so the split is checked over the whole phase; the
        // two counters after it show that no face is left over.
        Assert.Equal(rounds / 2, moods.Count(happy => happy));
        Assert.Equal(0, resumed.numHappyRemaining);
        Assert.Equal(0, resumed.numSadRemaining);
    }

    /// <summary>
    /// The drawn face is set on the manager before EndRound, so it is in place when the turn is
    /// counted.
    /// </summary>
    static void PlayCountedTurn(GameManager gm, List<bool> moods)
    {
        gm.isHappy = gm.GetRandomPlaceboFace();
        moods.Add(gm.isHappy);
        gm.EndRound(false, false);
    }
}
