/*
 * Checks how text and JSON assets are found by name and what a failed load reports. The
 * constructor points Resources.Folder at a fresh folder inside the host's user data. Tests then
 * write files there or register text in memory, and load it back with LoadText or LoadJson. A
 * missing asset gives null silently, whereas unusable JSON gives null and one logged error.
 */
using Engine.Testing;

namespace Engine.Tests.Platform;

[Collection("Engine")]
public sealed class ResourcesTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _folder;

    public ResourcesTests()
    {
        // Field initialisers run before the constructor body, so the host and its folder already
        // exist here.
        _folder = Path.Combine(_host.UserDataFolder, "res");
        Directory.CreateDirectory(_folder);
        Resources.Folder = _folder;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The enable field starts as true, so a false after loading must have come from the JSON text.
    /// </summary>
    public sealed class Config
    {
        public string name = "";
        public bool enable = true;
        public int[] values = Array.Empty<int>();
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("cfg", "cfg.json")]
    [InlineData("notes", "notes.txt")]
    public void Files_are_found_by_name_with_or_without_extension(string name, string file)
    {
        File.WriteAllText(Path.Combine(_folder, file), "hello");
        var asset = Resources.LoadText(name);
        Assert.Equal("hello", asset?.Text);
        Assert.Equal(Path.Combine(_folder, file), asset?.SourcePath);
    }

    [Fact]
    public void Registered_text_wins_over_a_file_and_missing_names_give_null()
    {
        File.WriteAllText(Path.Combine(_folder, "a.json"), "from file");
        Resources.Register("a", "from memory");
        Assert.Equal("from memory", Resources.LoadText("a")?.Text);
        // Removing the registered text uncovers the file of the same name again; registering had
        // hidden it, not replaced it.
        Resources.Unregister("a");
        Assert.Equal("from file", Resources.LoadText("a")?.Text);
        Assert.Null(Resources.LoadText("missing"));
        Assert.Null(Resources.LoadText("../outside"));
        // Asking for a missing name is not an error, so the log must stay empty.
        Assert.Empty(_host.Log);
    }

    [Fact]
    public void Json_reads_public_fields_ignoring_name_case()
    {
        // Besides the capital N in Name, the text holds a comment and a trailing comma. Strict
        // JSON refuses both, so the reader has to be lenient.
        Resources.Register("cfg", "{ \"Name\": \"x\", \"enable\": false, // comment\n \"values\": [1, 2], }");
        var cfg = Resources.LoadJson<Config>("cfg");
        Assert.NotNull(cfg);
        Assert.Equal("x", cfg.name);
        Assert.False(cfg.enable);
        Assert.Equal(new[] { 1, 2 }, cfg.values);
    }

    /// <summary>
    /// The three cases are text cut off in the middle, a string where a bool belongs, and a valid
    /// JSON null that yields no object. Each must end in null and exactly one error.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": ")]
    [InlineData("{ \"enable\": \"yes\" }")]
    [InlineData("null")]
    public void Bad_json_logs_an_error_naming_the_asset_and_its_file(string text)
    {
        File.WriteAllText(Path.Combine(_folder, "broken.json"), text);
        Assert.Null(Resources.LoadJson<Config>("broken"));
        var error = Assert.Single(_host.LogLines(LogType.Error));
        Assert.Contains("\"broken\"", error);
        Assert.Contains(Path.Combine(_folder, "broken.json"), error);
    }

    [Fact]
    public void The_default_folder_is_resources_in_the_data_folder()
    {
        // The constructor's folder override has to go first, or the new DataPath would have no
        // effect on the lookup.
        Resources.Reset(); // back to the default folder
        Application.DataPath = _folder;
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(_folder, "resources")).FullName, "r.txt"), "inside");
        Assert.Equal("inside", Resources.LoadText("r")?.Text);
    }
}
