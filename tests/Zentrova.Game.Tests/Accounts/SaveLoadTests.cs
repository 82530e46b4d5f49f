/*
 * Checks how sign-in details are stored, read back, deleted and protected on disk. Save takes an
 * array of details and file name, and writes avatar.gd beside a key file; Load returns null when
 * the stored form can't be used. The tests go through these calls and also read, damage or plant
 * the files directly. The data folder is a static path, which the constructor points at a
 * temporary folder and Dispose puts back. LegacyRecord builds the older plain form byte by byte
 * for the tests that read it.
 */
using System.Text;
using Zentrova.Engine;

namespace Zentrova.Game.Tests.Accounts;

/// <summary>
/// xUnit creates a new instance for each test case, so the constructor and Dispose enclose every
/// case and no stored file or key carries over to the next.
/// </summary>
public class SaveLoadTests : IDisposable
{
    private const string FILE = Globals.File_Names.AVATAR;
    private readonly string _previousFolder;
    private readonly string _folder;

    public SaveLoadTests()
    {
        Log.WriteToConsole = false;
        // Has to be read before the path is overwritten below, because Dispose restores it from
        // here.
        _previousFolder = Application.PersistentDataPath;
        _folder = Directory.CreateTempSubdirectory("zentrova-saveload-").FullName;
        Application.PersistentDataPath = _folder;
    }

    public void Dispose()
    {
        // The path is restored before the folder is deleted, so a failing deletion can't leave
        // later tests pointing at it. An IOException only leaves the temporary folder behind and
        // doesn't fail the test.
        Application.PersistentDataPath = _previousFolder;
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// The name on disk is spelled out instead of being built from FILE, so the tests also pin down
    /// where Save puts the details.
    /// </summary>
    private string AvatarPath => Path.Combine(_folder, "avatar.gd");

    [Fact]
    public void Saved_details_load_back_and_the_file_shows_neither_name_nor_password()
    {
        SaveLoad.Save([new Login_Details("dana", "sod-gadol-77"), FILE]);

        var loaded = Assert.IsType<Login_Details>(SaveLoad.Load(FILE));
        Assert.Equal(("dana", "sod-gadol-77"), (loaded.Username, loaded.Password));
        var bytes = File.ReadAllBytes(AvatarPath);
        // The bytes are searched as UTF-8, and for the password also as UTF-16, where two bytes
        // per character would hide it from the first search.
        Assert.DoesNotContain("sod-gadol-77", Encoding.UTF8.GetString(bytes));
        Assert.DoesNotContain("dana", Encoding.UTF8.GetString(bytes));
        Assert.DoesNotContain("sod-gadol-77", Encoding.Unicode.GetString(bytes));
    }

    [Fact]
    public void The_key_and_the_file_can_be_read_by_the_user_alone()
    {
        if (OperatingSystem.IsWindows()) return; // file modes are Unix's
        SaveLoad.Save([new Login_Details("dana", "pass1"), FILE]);

        // Compared for equality, so any further bit, such as reading by the group, fails the test.
        const UnixFileMode userOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(userOnly, File.GetUnixFileMode(Path.Combine(_folder, SaveLoad.KEY_FILE)));
        Assert.Equal(userOnly, File.GetUnixFileMode(AvatarPath));
        // The whole folder is listed, so a temporary file left behind by Save would fail here.
        // Only preferences.json is let through.
        Assert.Equal(["avatar.gd", SaveLoad.KEY_FILE], Directory.GetFiles(_folder).Select(Path.GetFileName).Where(n => n != "preferences.json").Order());
    }

    [Fact]
    public void A_second_save_replaces_the_first_and_delete_forgets_it()
    {
        SaveLoad.Save([new Login_Details("dana", "pass1"), FILE]);
        SaveLoad.Save([new Login_Details("noa", "pass2"), FILE]);
        Assert.Equal("noa", Assert.IsType<Login_Details>(SaveLoad.Load(FILE)).Username);

        SaveLoad.Delete(FILE);
        Assert.Null(SaveLoad.Load(FILE));
        Assert.False(File.Exists(AvatarPath));
    }

    /// <summary>
    /// Each name must have a case in the switch below; one without would leave the file intact, and
    /// the check for null would fail.
    /// </summary>
    public static TheoryData<string> Damages => new() { "garbage", "truncated", "flipped", "no key", "other key", "empty" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_treated_as_absent_and_the_next_save_works(string damage)
    {
        SaveLoad.Save([new Login_Details("dana", "pass1"), FILE]);
        // Read after a good save, so the truncated and flipped files start from content that Load
        // would accept.
        var bytes = File.ReadAllBytes(AvatarPath);
        var keyPath = Path.Combine(_folder, SaveLoad.KEY_FILE);
        switch (damage)
        {
            case "garbage": File.WriteAllBytes(AvatarPath, Encoding.UTF8.GetBytes("<html>not a profile</html>")); break;
            // Keeps the first 20 bytes only, so the beginning is right and the rest is missing.
            case "truncated": File.WriteAllBytes(AvatarPath, bytes[..20]); break;
            // Turns over a single bit near the end. Length and beginning stay right, so the change
            // can only be noticed by checking the content itself.
            case "flipped": bytes[^3] ^= 0x40; File.WriteAllBytes(AvatarPath, bytes); break;
            case "no key": File.Delete(keyPath); break;
            case "other key": File.WriteAllBytes(keyPath, new byte[32]); break;
            case "empty": File.WriteAllBytes(AvatarPath, []); break;
        }

        Assert.Null(SaveLoad.Load(FILE));

        // Damage must not block the player for good: whatever happened to the file or its key, a
        // new save has to produce details that load again.
        SaveLoad.Save([new Login_Details("dana", "pass1"), FILE]);
        Assert.Equal("pass1", Assert.IsType<Login_Details>(SaveLoad.Load(FILE)).Password);
    }

    [Fact]
    public void A_plain_record_of_an_earlier_installation_is_read_and_replaced_by_the_protected_form_at_the_next_save()
    {
        // Placed where Save would put its own file, so Load has to tell the plain form from the
        // protected one by the content.
        File.WriteAllBytes(AvatarPath, LegacyRecord("Assets.Code.Player.Login_Details", "yossi", "shamir12"));

        var loaded = Assert.IsType<Login_Details>(SaveLoad.Load(FILE));
        Assert.Equal(("yossi", "shamir12"), (loaded.Username, loaded.Password));

        // Loading alone is not expected to convert the file; the save that follows must replace
        // the readable password with the protected form.
        SaveLoad.Save([loaded, FILE]);
        Assert.DoesNotContain("shamir12", Encoding.UTF8.GetString(File.ReadAllBytes(AvatarPath)));
        Assert.Equal("shamir12", Assert.IsType<Login_Details>(SaveLoad.Load(FILE)).Password);
    }

    [Theory]
    [InlineData("System.Collections.Hashtable")]
    [InlineData("Assets.Code.Player.Something_Else")]
    public void A_plain_record_of_another_class_is_not_taken_for_sign_in_details(string className)
    {
        // Members and values are the same as in the record accepted above, so only the class name
        // can be the reason for the refusal.
        File.WriteAllBytes(AvatarPath, LegacyRecord(className, "yossi", "shamir12"));
        Assert.Null(SaveLoad.Load(FILE));
    }

    [Fact]
    public void A_plain_record_cut_short_is_treated_as_absent()
    {
        var record = LegacyRecord("Assets.Code.Player.Login_Details", "yossi", "shamir12");
        // The 12 bytes are the end mark (1), "shamir12" (8), its length (1) and half of the id
        // before it (2), so the record breaks off inside the second string's id, with the user
        // name still complete.
        File.WriteAllBytes(AvatarPath, record[..(record.Length - 12)]);
        Assert.Null(SaveLoad.Load(FILE));
    }

    [Theory]
    [InlineData("/../outside.gd")]
    [InlineData("../../outside.gd")]
    public void A_file_name_never_reaches_outside_the_data_folder(string name)
    {
        // Only the last part of the name may count, so both names end up as outside.gd inside the
        // folder. Simply joined to the folder, the first would land in its parent, where the
        // second assert looks.
        SaveLoad.Save([new Login_Details("dana", "pass1"), name]);
        Assert.True(File.Exists(Path.Combine(_folder, "outside.gd")));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_folder)!, "outside.gd")));
    }

    [Fact]
    public void Anything_but_details_and_a_name_is_ignored()
    {
        // Three unusable arguments in turn: a plain string in place of the details, details
        // without a file name, and null. None may throw or create the file.
        SaveLoad.Save(["dana", FILE]);
        SaveLoad.Save([new Login_Details("dana", "pass1")]);
        SaveLoad.Save(null);
        Assert.False(File.Exists(AvatarPath));
    }

    /// <summary>
    /// One object of <paramref name="className"/> with two string members, in [MS-NRBF] as written by the
    /// earlier installations: header, library, class with member types, the two strings, end.
    /// </summary>
    private static byte[] LegacyRecord(string className, string username, string password)
    {
        var bytes = new List<byte>();
        // The format is little-endian on every machine, so 2 is written as 02 00 00 00; a
        // big-endian machine has its bytes reversed.
        void Int32(int value) => bytes.AddRange(BitConverter.IsLittleEndian ? BitConverter.GetBytes(value) : BitConverter.GetBytes(value).Reverse());
        void LengthPrefixed(string text)
        {
            // The prefix counts UTF-8 bytes, not characters, so the text is encoded before its
            // length is taken.
            var utf8 = Encoding.UTF8.GetBytes(text);
            // The length in 7-bit groups, low group first, the high bit telling that another follows.
            uint length = (uint)utf8.Length;
            // A length of 200 becomes C8 01: the low seven bits are 48, marked with 80, and then 1
            // remains. Testing at the end makes an empty text still write its single 0 byte.
            do
            {
                byte group = (byte)(length & 0x7F);
                length >>= 7;
                bytes.Add(length != 0 ? (byte)(group | 0x80) : group);
            } while (length != 0);
            bytes.AddRange(utf8);
        }

        // SerializedStreamHeader (RecordTypeEnum 0): RootId, HeaderId, MajorVersion, MinorVersion.
        bytes.Add(0x00);
        // The first number, the root id, must equal the object id given to the class below, which
        // is 1.
        Int32(1); Int32(-1); Int32(1); Int32(0);
        // BinaryLibrary (12): LibraryId, LibraryName.
        bytes.Add(0x0C);
        Int32(2);
        LengthPrefixed("Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null");
        // ClassWithMembersAndTypes (5): ClassInfo (ObjectId, Name, MemberCount, MemberNames),
        // MemberTypeInfo (BinaryTypeEnum 1 = String for each, no additional info), LibraryId.
        bytes.Add(0x05);
        Int32(1);
        LengthPrefixed(className);
        Int32(2);
        LengthPrefixed("_username");
        LengthPrefixed("_password");
        bytes.Add(0x01); bytes.Add(0x01);
        // Refers back to the library declared above with id 2; the two numbers have to agree.
        Int32(2);
        // The member values in order, each a BinaryObjectString (6): ObjectId, Value.
        bytes.Add(0x06); Int32(3); LengthPrefixed(username);
        // Ids 3 and 4 follow the 1 of the object and the 2 of the library, so none is used twice.
        // The values must keep the order of the member names.
        bytes.Add(0x06); Int32(4); LengthPrefixed(password);
        // MessageEnd (11).
        bytes.Add(0x0B);
        return bytes.ToArray();
    }
}
