/*
 * Starts the real app on save folders prepared with damaged, odd or misplaced settings files and
 * judges it by exit code, output, messages and the files left behind. Saved writes valid files
 * through SettingsStore itself; Swap, Splice and plain slicing then derive the damaged ones from
 * Good. The good file and its backup lead to different scenes, so the scene in the output tells
 * which of the two was loaded. Each test must lay out SaveDir before it calls Run, which starts
 * the app for three frames.
 */
using System.Text;
using Tidechase.App;
using Tidechase.Engine;

namespace Scenes.Tests;

/// <summary>
/// Damaged save files, end to end: the real app starts on each (exit 0, a level on the screen), with the good
/// backup where the damage made the file unreadable, keeps the damaged file aside, and starts again after.
/// A folder or a FIFO in the file's place is refused at once with a message that says so.
/// </summary>
public sealed class SaveMutationStartTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "tidechase-mutate-" + Guid.NewGuid().ToString("N"));
    private string SaveDir => Path.Combine(root, "save");
    private string SettingsFile => Path.Combine(SaveDir, SettingsStore.FileName);

    /// <summary>
    /// Creates the root only. SaveDir is left to the tests, because one of them needs a folder
    /// where the settings file would be.
    /// </summary>
    public SaveMutationStartTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    // The file under test plays entry 1 (harbour, scene 1); its backup entry 2 (the canal, scene 2).
    private const string FromFile = "scene 1 ", FromBackup = "scene 2 ";

    /// <summary>
    /// Goes through the real store, so the bytes carry its true layout and checksum. Values must be
    /// int or string; another type fails at the cast.
    /// </summary>
    private static byte[] Saved(params (string Key, object Value)[] values)
    {
        using var scratch = new SettingsStoreFolder();
        // The store is disposed at the end of this statement, before its file is read back.
        using (var store = SettingsStore.Open(scratch.Path, new Log()))
            foreach (var (k, v) in values)
                if (v is int i) store.SetInt(k, i);
                else store.SetString(k, (string)v);
        return File.ReadAllBytes(System.IO.Path.Combine(scratch.Path, SettingsStore.FileName));
    }

    /// <summary>
    /// The mutations search for these very values, such as 400 and "0,"; changing one here makes
    /// Swap or Splice fail until their arguments follow.
    /// </summary>
    private static readonly byte[] Good = Saved(("_CurrentLevel", 1), ("_DisplayCurrentLevel", 2), ("_OwnCoins", 400), ("_OwnMaskSet", "0,"));
    /// <summary>
    /// Differs from Good in its level, which is what makes a loaded backup visible in the output.
    /// </summary>
    private static readonly byte[] GoodBackup = Saved(("_CurrentLevel", 2), ("_DisplayCurrentLevel", 3), ("_OwnCoins", 600));

    private static string Text => Encoding.UTF8.GetString(Good);
    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
    /// <summary>
    /// The check keeps a damage from turning into a no-op: Replace returns the text unchanged when
    /// nothing matches. It replaces each match, not just the first.
    /// </summary>
    private static byte[] Swap(string from, string to) { Assert.Contains(from, Text); return Utf8(Text.Replace(from, to)); }
    /// <summary>
    /// Works on bytes because invalid UTF-8 can't be written as a string. It replaces the first
    /// match of the text: for "_OwnCoins" the nine bytes become "_Own", 0xFF and "oins", so just
    /// the C is lost and the length stays the same.
    /// </summary>
    private static byte[] Splice(string at, byte[] insert)
    {
        int i = Good.AsSpan().IndexOf(Encoding.UTF8.GetBytes(at));
        Assert.True(i >= 0, at);
        return [.. Good[..i], .. insert, .. Good[(i + at.Length)..]];
    }

    /// <summary>Each damage, and whether the file still reads as it is (else the backup must be loaded).</summary>
    public static TheoryData<string, byte[], bool> Mutations()
    {
        // The flag is true only where the JSON and its checksum survive, as with a lost final
        // newline or an added byte-order mark. Rows with an edited value are still well-formed
        // JSON, so the old checksum has to give them away. In the overlong row, 0xC0 0xB0 is a
        // forbidden two-byte spelling of the character 0.
        var data = new TheoryData<string, byte[], bool>
        {
            { "empty", [], false },
            { "one byte", Good[..1], false },
            { "half", Good[..(Good.Length / 2)], false },
            { "last byte cut", Good[..^1], true },        // the final newline: the JSON is whole
            { "last two bytes cut", Good[..^2], false },
            { "zeros", new byte[Good.Length], false },
            { "appended garbage", [.. Good, .. "}{"u8], false },
            { "bad UTF-8 in a key", Splice("_OwnCoins", [.. "_Own"u8, 0xFF, .. "oins"u8]), false },
            { "bad UTF-8 in a string", Splice("0,", [0xC3, 0x28]), false },
            { "overlong UTF-8", Splice("0,", [0xC0, 0xB0, .. ","u8]), false },
            { "escaped lone high surrogate in a key", Swap("\"_OwnCoins\"", "\"\\ud800\""), false },
            { "escaped lone low surrogate in a string", Swap("\"0,\"", "\"\\udc00\""), false },
            { "UTF-8 byte-order mark", [0xEF, 0xBB, 0xBF, .. Good], true },
            { "UTF-16 file", Encoding.Unicode.GetBytes(Text), false },
            { "int as a string", Swap("\"_OwnCoins\": 400", "\"_OwnCoins\": \"400\""), false },
            { "string as an int", Swap("\"_OwnMaskSet\": \"0,\"", "\"_OwnMaskSet\": 0"), false },
            { "ints as an array", Swap("\"ints\": {", "\"ints\": [{"), false },
            { "null root", "null"u8.ToArray(), false },
            { "huge number", Swap("\"_OwnCoins\": 400", "\"_OwnCoins\": 1e999"), false },
            { "beyond 32 bits", Swap("\"_OwnCoins\": 400", "\"_OwnCoins\": 99999999999"), false },
            { "fraction", Swap("\"_OwnCoins\": 400", "\"_OwnCoins\": 400.5"), false },
            { "edited value, old checksum", Swap("\"_OwnCoins\": 400", "\"_OwnCoins\": 999999"), false },
            { "negative value, old checksum", Swap("\"_OwnCoins\": 400", "\"_OwnCoins\": -400"), false },
            { "checksum removed", Utf8(System.Text.RegularExpressions.Regex.Replace(Text, ",\\s*\"sha256\": \"[0-9a-f]+\"", "")), false },
            { "newer version", Swap("\"version\": 1", "\"version\": 2"), false },
            { "deeply nested", Utf8(new string('[', 5000) + new string(']', 5000)), false },
        };
        // Single bit flips at spread positions: the checksum or the parser must catch every one.
        var rng = new Random(20261224);
        // The generator has a fixed seed, so the same bytes are flipped, and the rows named alike,
        // for as long as Good is unchanged.
        for (int n = 0; n < 24; n++)
        {
            // Next excludes its upper bound, so the last byte is never picked: for 200 bytes the
            // range is 0 to 198. That byte is the final newline, which the file can lose and still
            // be read.
            int at = rng.Next(Good.Length - 1);
            int bit = rng.Next(8);
            // Good is shared by the other rows and tests, so the flip is made in a copy.
            var flipped = (byte[])Good.Clone();
            // Exclusive or inverts one bit: with bit 5 the mask is 32, and 'a' (0x61) becomes 'A'
            // (0x41).
            flipped[at] ^= (byte)(1 << bit);
            data.Add($"flip byte {at} bit {bit}", flipped, false);
        }
        return data;
    }

    private (int Code, string Out, string Err) Run()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(["--headless", "--editor", "--frames", "3", "--save-dir", SaveDir], stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Theory]
    [MemberData(nameof(Mutations))]
    public void The_game_starts_on_a_damaged_save_with_the_backup_where_needed(string what, byte[] damaged, bool stillReadable)
    {
        Directory.CreateDirectory(SaveDir);
        File.WriteAllBytes(SettingsFile, damaged);
        // The backup is present for readable files too, so those rows also show that it isn't
        // preferred to a good file.
        File.WriteAllBytes(SettingsFile + ".bak", GoodBackup);

        var run = Run();
        Assert.True(run.Code == 0, $"{what}: exit {run.Code}: {run.Err}");
        // The space after the number in both constants keeps "scene 1 " from matching scene 10 or
        // above.
        Assert.Contains(stillReadable ? FromFile : FromBackup, run.Out);
        var aside = Directory.GetFiles(SaveDir, SettingsStore.FileName + ".corrupt-*");
        if (stillReadable)
        {
            Assert.Empty(aside);
        }
        else
        {
            // Exactly one file is set aside, and it holds the damaged bytes unchanged, even when
            // there are none of them.
            Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(aside)));
            Assert.Contains("loaded the backup", run.Err);
        }

        // And the next start finds the same progress and sets nothing more aside.
        var again = Run();
        Assert.True(again.Code == 0, $"{what}, second start: exit {again.Code}: {again.Err}");
        Assert.Contains(stillReadable ? FromFile : FromBackup, again.Out);
        // The count stays at 0 or 1 as after the first start; one more would mean that the first
        // start had left an unreadable file in place.
        Assert.Equal(aside.Length, Directory.GetFiles(SaveDir, SettingsStore.FileName + ".corrupt-*").Length);
    }

    /// <summary>Whole, valid files holding values no play can reach: the game starts and says what it set right.</summary>
    public static TheoryData<string, byte[], string> Unreachable => new()
    {
        { "coins at the most", Saved(("_CurrentLevel", 1), ("_OwnCoins", int.MaxValue)), "" },
        { "negative coins", Saved(("_CurrentLevel", 1), ("_OwnCoins", -1)), "Saved coins -1 are negative" },
        { "the least coins", Saved(("_CurrentLevel", 1), ("_OwnCoins", int.MinValue)), "are negative" },
        { "level number 0", Saved(("_CurrentLevel", 1), ("_DisplayCurrentLevel", 0)), "Saved level number 0 is below 1" },
        { "negative loop count", Saved(("_CurrentLevel", 1), ("_LoopCount", -3)), "Saved loop count -3 is negative" },
        { "a mask nobody owns", Saved(("_CurrentLevel", 1), ("_SelectedMask", 9), ("_OwnMaskSet", "0,2,")), "Saved mask 9 is not among the owned masks" },
        { "a level past the list", Saved(("_CurrentLevel", 99999)), "Saved level 99999 is not in the level list" },
        { "a negative level", Saved(("_CurrentLevel", -1)), "Saved level -1 is not in the level list" },
        { "an unknown key", Saved(("_CurrentLevel", 1), ("_FromALaterVersion", 5)), "" },
        { "an unknown mask id", Saved(("_CurrentLevel", 1), ("_OwnMaskSet", "0,4000,"), ("_SelectedMask", 4000)), "" },
    };

    /// <summary>
    /// An empty warning means the value is accepted in silence, so the error stream must be empty
    /// too, not merely lack a certain message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unreachable))]
    public void A_save_with_values_no_play_can_reach_starts_and_says_what_it_set_right(string what, byte[] file, string warning)
    {
        Directory.CreateDirectory(SaveDir);
        File.WriteAllBytes(SettingsFile, file);
        var run = Run();
        Assert.True(run.Code == 0, $"{what}: exit {run.Code}: {run.Err}");
        // Asks for no particular scene, because a level outside the list can't name the one that
        // starts.
        Assert.Contains("scene ", run.Out);
        if (warning.Length == 0) Assert.Equal("", run.Err);
        else Assert.Contains(warning, run.Err);
        // Nothing is rewritten just for starting: what a later version wrote stays.
        Assert.Equal(file, File.ReadAllBytes(SettingsFile));
    }

    [Fact]
    public void A_damaged_save_without_a_backup_starts_afresh()
    {
        Directory.CreateDirectory(SaveDir);
        File.WriteAllBytes(SettingsFile, Swap("\"_OwnCoins\"", "\"\\ud800\""));
        var run = Run();
        Assert.Equal(0, run.Code);
        // Scene 1 is also what the undamaged file would show, so this message is what proves the
        // defaults were used.
        Assert.Contains("starting with default settings", run.Err);
        Assert.Contains("scene 1 ", run.Out);
    }

    [Fact]
    public void A_folder_in_the_settings_files_place_is_refused_saying_so()
    {
        // Creates SaveDir as well, since missing parents are made along the way.
        Directory.CreateDirectory(SettingsFile);
        var run = Run();
        Assert.Equal(Program.CannotStart, run.Code);
        Assert.Contains("is a folder, not a file", run.Err);
        // The refusal must leave the folder where it was.
        Assert.True(Directory.Exists(SettingsFile));
    }

    [Fact]
    public async Task A_fifo_in_the_settings_files_place_is_refused_without_waiting_on_it()
    {
        // On other systems the test returns early and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(SaveDir);
        // Waiting for mkfifo to exit ensures that the pipe exists before the app looks for its
        // settings.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", [SettingsFile])) mk.WaitForExit();
        // Opening a pipe to read can block until somebody writes to it. The run therefore goes to
        // another thread, and after 20 s the wait ends in a TimeoutException instead of hanging
        // the tests.
        var run = await Task.Run(Run).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(Program.CannotStart, run.Code);
        Assert.Contains("not a regular file", run.Err);
    }

    /// <summary>A throwaway folder for writing a settings file.</summary>
    private sealed class SettingsStoreFolder : IDisposable
    {
        /// <summary>
        /// The property hides System.IO.Path inside this class, hence the full names. It only makes
        /// up a unique name and creates no folder.
        /// </summary>
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tidechase-saved-" + Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
        }
    }
}
