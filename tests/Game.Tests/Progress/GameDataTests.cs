/*
 * Runs GameData inside a headless game and checks it against the bytes it leaves on disk, the
 * preferences it sets and the lines it logs. A test typically prepares a player file or a
 * preference, spawns the component, changes saveData, saves or fires a hook, and then reads the
 * file back through PlayerFileReader. The file has to be in place before the spawn unless the test
 * calls Load itself. GameData.gameData and GameData.isSaving follow whichever runtime is current,
 * so a second host changes what they return. Damage builds broken files by patching well-formed
 * ones at byte offsets, which ties it to the layout PlayerFileWriter produces, and FailingStream
 * stands in for a disk that runs full.
 */
namespace PastryMatch.Tests.Progress;

/// <summary>The live record: loading, saving, the leaderboard sum, duplicates and the quit hooks.</summary>
public class GameDataTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so the host, its log and the
    /// once-only hook flag start fresh each time.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private GameRuntime Rt => _host.Runtime;
    private string PlayerPath => Path.Combine(Rt.DataDir.Path, "player.dat");

    public void Dispose() => _host.Dispose();

    private GameData Spawn(int levels = 3)
    {
        // Create is followed by a flush of the runtime's pending work, and by the time this method
        // returns the player file has been read. Whatever a test wants loaded must therefore be
        // written before the call. Calling it twice in one game is allowed and produces the
        // duplicate that one test needs.
        var data = GameData.Create(Rt, levels);
        Rt.FlushPending();
        return data;
    }

    /// <summary>
    /// Writes straight to the player path, past GameData.Save, so no trimming, backup or log line
    /// comes from it and absurd records reach the disk unchanged.
    /// </summary>
    private void WriteFile(SaveData record) => File.WriteAllBytes(PlayerPath, PlayerFileWriter.ToBytes(record));

    /// <summary>
    /// A property-like factory rather than a shared field: each call builds a new record with new
    /// arrays, so a test can change the loaded one and still compare with a clean copy.
    /// </summary>
    private static SaveData Progress() => new()
    {
        isActive = new[] { true, true, true },
        highScores = new[] { 900, 450, 0 },
        stars = new[] { 3, 1, 0 },
        life = 3,
        quantityCherryBombBooster = 2,
    };

    [Fact]
    public void First_start_keeps_the_shipped_record_with_only_level_one_open_and_the_first_save_creates_the_file()
    {
        var data = Spawn(levels: 4);
        Assert.Same(data, GameData.gameData);
        Assert.Equal(new[] { true, false, false, false }, data.saveData.isActive);
        Assert.Equal(new int[4], data.saveData.highScores);
        Assert.Equal(5, data.saveData.life);
        Assert.Equal((1, 1, 0), (data.saveData.quantityCherryBombBooster, data.saveData.quantityCassataBooster, data.saveData.quantityFortuneBombBooster));
        Assert.True(_host.Log.Contains("go name : " + Rt.DataDir.Path));
        // Starting up without a file must not create one; the file first appears with the save
        // below.
        Assert.False(File.Exists(PlayerPath));

        data.saveData.highScores[0] = 700;
        data.Save();

        Assert.True(File.Exists(PlayerPath));
        Assert.Equal(PlayerFileWriter.ToBytes(data.saveData), File.ReadAllBytes(PlayerPath));
        Assert.True(_host.Log.Contains("Saved data is   SaveData"));
        Assert.True(_host.Log.Contains("Close"));
        Assert.True(_host.Log.Contains("Top highScore :  700"));
        Assert.True(data.gameObject.DontDestroyOnLoad);
    }

    /// <summary>
    /// Level numbers in the preferences count from 1 and the arrays from 0, so Level 2 logs
    /// highScores[1], which is 450. The 900 in the "Loading Star" line is a value from highScores
    /// too; the stars in this record are 3, 1 and 0.
    /// </summary>
    [Fact]
    public void Creation_loads_the_player_file_and_logs_the_score_of_the_level_last_opened()
    {
        WriteFile(Progress());
        Rt.Prefs.SetInt(PrefKeys.Level, 2);
        var data = Spawn();
        PlayerFileReaderTests.AssertSame(Progress(), data.saveData);
        Assert.True(_host.Log.Contains("player  Score : 450"));
        Assert.True(_host.Log.Contains("Loading Star is  :  900"));
    }

    /// <summary>
    /// A successful save swaps saveData for another object with equal contents, so a reference
    /// taken before Save no longer points at the live record. The leaderboard value is the sum over
    /// the levels: 900 + 450 + 100 = 1450.
    /// </summary>
    [Fact]
    public void Save_replaces_the_live_record_with_a_fresh_copy_and_stores_the_sum_of_best_scores()
    {
        WriteFile(Progress());
        var data = Spawn();
        var before = data.saveData;
        data.saveData.highScores[2] = 100;
        data.Save();
        Assert.NotSame(before, data.saveData);
        Assert.Equal(new[] { 900, 450, 100 }, data.saveData.highScores);
        Assert.Equal(1450, Rt.Prefs.GetInt(PrefKeys.LeaderboardScore));
        Assert.True(Rt.Prefs.SaveCount > 0);
    }

    [Fact]
    public void An_empty_score_list_leaves_the_leaderboard_sum_absent_after_a_save()
    {
        var data = Spawn();
        // A value is planted first so that the check below proves the save removes the key;
        // without it, a save that left the preference alone would pass as well.
        Rt.Prefs.SetInt(PrefKeys.LeaderboardScore, 1234);
        data.saveData.highScores = Array.Empty<int>();
        data.Save();
        Assert.False(Rt.Prefs.HasKey(PrefKeys.LeaderboardScore));
        Assert.True(_host.Log.Contains("Top highScore :  0"));
    }

    /// <summary>
    /// The longer file's tail stays behind the shorter record, as when a file is overwritten
    /// without being truncated. Loading must stop at the end of the first record and ignore the
    /// bytes after it.
    /// </summary>
    [Fact]
    public void A_file_written_in_place_after_a_longer_one_still_loads()
    {
        var longer = PlayerFileWriter.ToBytes(SaveData.Initial(50));
        var shorter = PlayerFileWriter.ToBytes(Progress());
        File.WriteAllBytes(PlayerPath, shorter.Concat(longer.Skip(shorter.Length)).ToArray());
        var data = Spawn();
        PlayerFileReaderTests.AssertSame(Progress(), data.saveData);
    }

    /// <summary>
    /// Each name here must have a case in Damage, which throws ArgumentException for a name it does
    /// not know.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new()
    {
        "empty", "cut in the header", "cut inside the arrays", "no message end", "first record type changed",
        "foreign root class", "foreign booster class", "life stored as a float", "life stored as Int64", "text", "array longer than the file",
    };

    private static byte[] Damage(string how)
    {
        // The cases that patch single bytes change the clone, so good stays intact for searching
        // while bad is edited.
        var good = PlayerFileWriter.ToBytes(Progress());
        var bad = (byte[])good.Clone();
        switch (how)
        {
            case "empty": return Array.Empty<byte>();
            case "cut in the header": return good[..10];
            case "cut inside the arrays": return good[..(good.Length - 60)];
            case "no message end": return good[..^1];
            case "first record type changed": bad[0] = 1; return bad;
            // Both class replacements keep the name's length (8 bytes here, 15 for the booster),
            // so the surrounding bytes stay in place and the name is the one thing wrong with the
            // file.
            case "foreign root class": return Replace(good, "SaveData", "Settings");
            case "foreign booster class": return Replace(good, "LifeTimeBooster", "LifeTimeBoostex");
            case "life stored as a float":
                // Member type infos: three array element types, then life's primitive type.
                int at = IndexOf(good, System.Text.Encoding.UTF8.GetBytes("quantityFortuneBombBooster")) + 26 + 9 + 3;
                // Guards the offset: 26 is the length of the member name just found, and the byte
                // reached must still be the Int32 type code 8. If the layout shifts, the test
                // fails here instead of damaging some other byte.
                Assert.Equal(8, bad[at]);
                bad[at] = 11;
                return bad;
            case "life stored as Int64":
                // As a newer game might write it: the type says Int64 and eight bytes follow.
                int typeAt = IndexOf(good, System.Text.Encoding.UTF8.GetBytes("quantityFortuneBombBooster")) + 26 + 9 + 3;
                return WithInt64Life(good, typeAt);
            case "text": return System.Text.Encoding.UTF8.GetBytes("{\"life\": 5}");
            case "array longer than the file":
                // A byte 15 can also occur inside other data, so the search goes on until the byte
                // nine places further is 1, which marks the start of an array record. Its length
                // sits in the four bytes from offset 5, and it now claims a million elements that
                // the file does not hold.
                int arr = Array.IndexOf(good, (byte)15);
                while (good[arr + 9] != 1) arr = Array.IndexOf(good, (byte)15, arr + 1);
                BitConverter.GetBytes(1_000_000).CopyTo(bad, arr + 5);
                return bad;
        }
        throw new ArgumentException(how);
    }

    /// <summary>The life member typed Int64 with its value widened to eight bytes.</summary>
    private static byte[] WithInt64Life(byte[] good, int typeAt)
    {
        // The three member references to the arrays (objects 3, 4, 5) come right before life's value.
        byte[] refs = { 9, 3, 0, 0, 0, 9, 4, 0, 0, 0, 9, 5, 0, 0, 0 };
        // The value of life starts right after the 15 bytes of references. Both positions are
        // measured in the unedited bytes, and the type byte is overwritten in place, so neither
        // moves before the insertion.
        int lifeAt = IndexOf(good, refs) + refs.Length;
        var list = good.ToList();
        list[typeAt] = 9;
        // Integers are little-endian here, so four zero bytes after the old four widen the value
        // without changing it: 3 stays 3, now in eight bytes. This makes the file consistent in
        // itself, and it is refused for the type alone.
        list.InsertRange(lifeAt + 4, new byte[4]);
        return list.ToArray();
    }

    /// <summary>
    /// Returns the first match or -1. An empty needle matches at 0, and a needle longer than the
    /// data gives -1 because the loop never starts.
    /// </summary>
    private static int IndexOf(byte[] hay, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= hay.Length; i++)
            if (hay.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        return -1;
    }

    private static byte[] Replace(byte[] bytes, string from, string to)
    {
        var f = System.Text.Encoding.UTF8.GetBytes(from);
        var t = System.Text.Encoding.UTF8.GetBytes(to);
        var copy = (byte[])bytes.Clone();
        int found = 0;
        // Searches from the beginning after each replacement, so the loop ends only if the new
        // text does not contain the old one. The new text must also be no longer than the old, or
        // it would overwrite the bytes that follow.
        for (int i = IndexOf(copy, f); i >= 0; i = IndexOf(copy, f))
        {
            t.CopyTo(copy, i);
            found++;
        }
        // A name that no longer occurs would give back an undamaged file, so that counts as a
        // failure of the test itself.
        Assert.True(found > 0);
        return copy;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_or_foreign_file_leaves_the_record_as_it_was_and_is_kept_aside_never_saved_over(string how)
    {
        // Spawned before the damaged file exists, so the record already holds something worth
        // keeping (the 42) when Load is called. Nothing has been saved yet either, so there is no
        // backup to fall back to.
        var data = Spawn();
        data.saveData.highScores[0] = 42;
        var before = data.saveData.Clone();
        var damaged = Damage(how);
        File.WriteAllBytes(PlayerPath, damaged);

        data.Load();

        PlayerFileReaderTests.AssertSame(before, data.saveData);
        Assert.Contains(_host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("could not be loaded"));
        // The time stamp in the name is a fixed text, so this holds only while the game takes the
        // time from the host's clock and not from the machine's.
        string kept = Path.Combine(Rt.DataDir.Path, "player.unreadable-20260601-120000.dat");
        Assert.Contains(_host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(kept));
        Assert.Contains("player.unreadable-20260601-120000.dat", data.LoadNotice);
        Assert.Contains("starts afresh", data.LoadNotice);

        // Two saves used to push the unreadable file out of both the current and the backup slot.
        data.Save();
        data.Save();
        PlayerFileReaderTests.AssertSame(before, PlayerFileReader.ReadFile(PlayerPath).Record);
        Assert.Equal(damaged, File.ReadAllBytes(kept));
    }

    /// <summary>
    /// After two saves the file holds 20 and the backup 10. The file is then damaged, so the next
    /// load takes 10 from the backup. The save of 30 must not move the damaged file into the backup
    /// slot, or the last good copy would be lost; the backup therefore still reads 10.
    /// </summary>
    [Fact]
    public void A_save_after_falling_back_to_the_backup_keeps_the_good_backup()
    {
        var data = Spawn();
        data.saveData.highScores[0] = 10;
        data.Save();
        data.saveData.highScores[0] = 20;
        data.Save();
        File.WriteAllBytes(PlayerPath, Damage("cut inside the arrays"));

        var again = new GameData { saveData = SaveData.Initial(3) };
        new GameObject(Rt, "Reader").AddComponent(again);
        Rt.FlushPending();
        Assert.Equal(10, again.saveData.highScores[0]);
        Assert.Contains("comes from the save before it", again.LoadNotice);

        again.saveData.highScores[0] = 30;
        again.Save();
        Assert.Equal(30, PlayerFileReader.ReadFile(PlayerPath).Record!.highScores[0]);
        Assert.Equal(10, PlayerFileReader.ReadFile(PlayerPath + ".bak").Record!.highScores[0]);
    }

    /// <summary>
    /// Breaks a different limit in each field: far too many levels, a list that is too short,
    /// values below zero and above the maximum, and a number that is not a number.
    /// </summary>
    private static SaveData Absurd() => new()
    {
        isActive = Enumerable.Repeat(true, 200_000).ToArray(),
        highScores = new[] { -5, 300 },
        stars = new[] { 99, -1, 2 },
        life = -3,
        quantityCherryBombBooster = -2,
        quantityCassataBooster = int.MaxValue,
        lifeTimeBooster = new LifeTimeBooster { lifeDateTimeBonus = new DateTime(2026, 6, 1, 11, 0, 0, DateTimeKind.Local), lifeDateTimerBonus = float.NaN },
    };

    /// <summary>
    /// Expected result for three levels: lists are cut or padded to three entries, -5 becomes 0, 99
    /// stars become 3, -1 becomes 0, negative life and boosters become 0, the huge booster count
    /// drops to the limit and NaN becomes 0. Values within range, such as 300 and 2, stay.
    /// </summary>
    private static void AssertTrimmedToAWorldOfThree(SaveData r)
    {
        Assert.Equal(new[] { true, true, true }, r.isActive);
        Assert.Equal(new[] { 0, 300, 0 }, r.highScores);
        Assert.Equal(new[] { 3, 0, 2 }, r.stars);
        Assert.Equal(0, r.life);
        Assert.Equal(0, r.quantityCherryBombBooster);
        Assert.Equal(SaveDataLimits.MaxBoosters, r.quantityCassataBooster);
        Assert.Equal(0f, r.lifeTimeBooster.lifeDateTimerBonus);
    }

    [Fact]
    public void Absurd_values_are_trimmed_to_the_world_on_load_from_disk_and_from_a_download()
    {
        WriteFile(Absurd());
        var data = Spawn();
        AssertTrimmedToAWorldOfThree(data.saveData);
        Assert.Contains(_host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("trimmed"));
        // Saved trimmed: the next start reads a file of three levels.
        data.Save();
        Assert.Equal(3, PlayerFileReader.ReadFile(PlayerPath).Record!.isActive.Length);

        // A downloaded copy goes through the same door.
        data.Adopt(Absurd());
        AssertTrimmedToAWorldOfThree(data.saveData);
    }

    /// <summary>
    /// The second save moves the first one to the .bak file. Reading 10 afterwards shows that the
    /// backup was used: the damaged file's predecessor held 20, and a fresh record would hold 0.
    /// </summary>
    [Fact]
    public void A_damaged_file_falls_back_to_the_previous_one_kept_beside_it()
    {
        var data = Spawn();
        data.saveData.highScores[0] = 10;
        data.Save();
        data.saveData.highScores[0] = 20;
        data.Save();
        PlayerFileReaderTests.AssertSame(data.saveData, PlayerFileReader.ReadFile(PlayerPath).Record);
        Assert.Equal(10, PlayerFileReader.ReadFile(PlayerPath + ".bak").Record!.highScores[0]);

        File.WriteAllBytes(PlayerPath, Damage("cut inside the arrays"));
        var again = new GameData { saveData = SaveData.Initial(3) };
        var go = new GameObject(Rt, "Reader");
        go.AddComponent(again);
        Rt.FlushPending();

        Assert.Equal(10, again.saveData.highScores[0]);
        Assert.Contains(_host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Loaded the previous player file"));
    }

    /// <summary>
    /// The limits cover a failure on the first byte and two further into the record. In each case
    /// the old file must stay byte for byte the same and no .tmp file may remain.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    [InlineData(301)]
    public void A_write_that_fails_halfway_leaves_the_old_file_and_keeps_the_record_in_memory(int failAfterBytes)
    {
        var data = Spawn();
        data.saveData.highScores[0] = 500;
        data.Save();
        var onDisk = File.ReadAllBytes(PlayerPath);

        data.PlayerFile.OpenForWrite = p => new FailingStream(new FileStream(p, FileMode.Create), failAfterBytes);
        data.saveData.highScores[0] = 900;
        data.saveData.stars[0] = 3;
        var live = data.saveData;
        // The successful save above has already logged its "Saved data" line, so the log is
        // emptied to let the later check see the failed save alone.
        _host.Log.Clear();

        data.Save();

        Assert.Equal(onDisk, File.ReadAllBytes(PlayerPath));
        // Unlike a successful save, a failed one keeps the very same record object, so the
        // progress is still there for the next attempt.
        Assert.Same(live, data.saveData);
        Assert.Equal(900, data.saveData.highScores[0]);
        Assert.Single(_host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("could not be written"));
        Assert.False(_host.Log.Contains("Saved data is   SaveData"));
        Assert.Empty(Directory.GetFiles(Rt.DataDir.Path, "*.tmp"));

        // Once the storage takes writes again, the kept progress reaches the disk.
        data.PlayerFile.OpenForWrite = p => new FileStream(p, FileMode.Create);
        data.Save();
        Assert.Equal(900, PlayerFileReader.ReadFile(PlayerPath).Record!.highScores[0]);
    }

    /// <summary>
    /// Here opening the file already fails, before any byte is written. Save must catch the
    /// exception, log its message and keep the changed record.
    /// </summary>
    [Fact]
    public void Storage_that_refuses_writes_is_logged_and_the_game_goes_on()
    {
        var data = Spawn();
        data.PlayerFile.OpenForWrite = _ => throw new UnauthorizedAccessException("read-only storage");
        data.saveData.life = 1;
        data.Save();
        Assert.Equal(1, data.saveData.life);
        Assert.False(File.Exists(PlayerPath));
        Assert.Contains(_host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("read-only storage"));
    }

    /// <summary>
    /// Levels the file knows nothing about are added closed, with no score and no stars, while the
    /// stored entries keep their places.
    /// </summary>
    [Fact]
    public void A_record_from_a_smaller_world_gets_an_entry_for_every_level()
    {
        WriteFile(new SaveData { isActive = new[] { true, true }, highScores = new[] { 5, 6 }, stars = new[] { 1, 2 } });
        var data = Spawn(levels: 4);
        Assert.Equal(new[] { true, true, false, false }, data.saveData.isActive);
        Assert.Equal(new[] { 5, 6, 0, 0 }, data.saveData.highScores);
        Assert.Equal(new[] { 1, 2, 0, 0 }, data.saveData.stars);
    }

    /// <summary>
    /// The duplicate reads the file into its own record (life 3), while the live one keeps its
    /// unsaved life of 1. Being removed disables the duplicate, and that fires the hook save, so
    /// the file ends with 3 and isSaving is already set for the live instance.
    /// </summary>
    [Fact]
    public void A_second_GameData_loads_into_its_own_record_and_removes_itself()
    {
        WriteFile(Progress());
        var live = Spawn();
        live.saveData.life = 1; // in memory only, not saved
        var liveRecord = live.saveData;

        var second = Spawn();
        PlayerFileReaderTests.AssertSame(Progress(), second.saveData);
        _host.Frames(1);

        Assert.True(second.gameObject.destroyed);
        Assert.False(live.gameObject.destroyed);
        Assert.Same(live, GameData.gameData);
        Assert.Same(liveRecord, live.saveData);
        Assert.Equal(1, live.saveData.life);
        Assert.Equal(2, _host.Log.Count("go name : " + Rt.DataDir.Path));
        // Removing the copy used up the one hook save, with the copy's record.
        Assert.True(GameData.isSaving);
        Assert.Equal(3, PlayerFileReader.ReadFile(PlayerPath).Record!.life);
    }

    /// <summary>
    /// isSaving is set by the first hook save and stays set, even after the component is enabled
    /// again. The 22 therefore never reaches the file, neither through the second disable nor
    /// through the shutdown.
    /// </summary>
    [Fact]
    public void Only_the_first_quit_or_disable_hook_saves()
    {
        var data = Spawn();
        Assert.False(GameData.isSaving);
        data.saveData.highScores[0] = 11;
        data.enabled = false;
        Assert.True(GameData.isSaving);
        Assert.Equal(11, PlayerFileReader.ReadFile(PlayerPath).Record!.highScores[0]);

        data.enabled = true;
        data.saveData.highScores[0] = 22;
        data.enabled = false;
        Rt.Shutdown();

        Assert.Equal(11, PlayerFileReader.ReadFile(PlayerPath).Record!.highScores[0]);
        Assert.Equal(1, _host.Log.Count("Saved data is   SaveData"));
    }

    [Fact]
    public void Quitting_saves_the_live_record()
    {
        var data = Spawn();
        data.saveData.stars[1] = 2;
        Rt.Shutdown();
        Assert.Equal(2, PlayerFileReader.ReadFile(PlayerPath).Record!.stars[1]);
        // A count of one shows that shutting down does not save twice, whichever hooks it fires.
        Assert.Equal(1, _host.Log.Count("Saved data is   SaveData"));
    }

    [Fact]
    public void Each_game_has_its_own_live_instance_and_hook_flag()
    {
        var mine = Spawn();
        mine.enabled = false;
        // Creating the second host makes its runtime the current one, so both static members now
        // answer for a game without a GameData. MakeCurrent below switches them back to the first
        // game, whose flag was set by the disable.
        using var other = new HeadlessHost();
        Assert.Null(GameData.gameData);
        Assert.False(GameData.isSaving);
        var theirs = GameData.Create(other.Runtime, 2);
        other.Runtime.FlushPending();
        Assert.Same(theirs, GameData.gameData);
        Rt.MakeCurrent();
        Assert.Same(mine, GameData.gameData);
        Assert.True(GameData.isSaving);
    }

    /// <summary>
    /// Ensure must return the same instance when called twice in a row before the flush, and again
    /// after a change of scene. The count at the end rules out a hidden second one.
    /// </summary>
    [Fact]
    public void A_scene_opened_directly_gets_one_GameData_and_later_scenes_keep_it()
    {
        SceneRegistry.RegisterAll(Rt);
        _host.LoadScene(SceneNames.World);
        var first = GameData.Ensure(Rt, 3);
        Assert.Same(first, GameData.Ensure(Rt, 3));
        Rt.FlushPending();
        Assert.Same(first, GameData.gameData);
        _host.LoadScene(SceneNames.Main);
        Assert.Same(first, GameData.Ensure(Rt, 3));
        Assert.False(first.gameObject.destroyed);
        Assert.Single(Rt.FindObjectsOfType<GameData>());
    }

    [Fact]
    public void Entering_the_title_again_leaves_one_GameData()
    {
        SceneRegistry.RegisterAll(Rt);
        _host.LoadScene(SceneNames.Title);
        var first = GameData.gameData;
        Assert.NotNull(first);
        _host.LoadScene(SceneNames.World);
        _host.LoadScene(SceneNames.Title);
        // A duplicate removes itself in the course of a frame, so one frame has to pass before the
        // instances are counted.
        _host.Frames(1);
        Assert.Same(first, GameData.gameData);
        Assert.Single(Rt.FindObjectsOfType<GameData>());
    }

    /// <summary>A stream that accepts so many bytes and then fails as a full disk would.</summary>
    private sealed class FailingStream(Stream inner, int allow) : Stream
    {
        private int _written;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count)
        {
            // Passes on what still fits and then throws, so a partial write really reaches the
            // file. With a limit of 100, a first write of 64 bytes goes through; a second of 64
            // stores 36 and fails. Once the limit is reached, take is 0 and any further non-empty
            // write throws at once.
            int take = Math.Min(count, allow - _written);
            if (take > 0) inner.Write(buffer, offset, take);
            _written += take;
            if (take < count) throw new IOException("No space left on device");
        }
        /// <summary>
        /// Closes the wrapped file stream as well, so the file handle is released after the failure
        /// and the file can be removed or opened again.
        /// </summary>
        protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
    }
}
