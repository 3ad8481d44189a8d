/*
 * Checks how ImageUtil turns a service address or a picked file into a sprite, and what it leaves
 * alone when that fails. Each test starts its own app at the login screen against the fixture's
 * service, records a baseline such as a log position or request count, acts, and then compares.
 * Downloads go through Download, which starts them under the main thread's context, and Finish,
 * which waits through the app until they complete. Gallery tests set app.PickedFile before calling
 * OpenGallery, then step the app and inspect the frame, the SpriteManager slots and the log.
 */
using System.Numerics;
using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>Pictures downloaded from the service into sprites, and picture files picked for an upload.</summary>
[Trait("Area", "Core")]
public class ImageUtilTests : ServiceTest
{
    /// <summary>
    /// Names of the SpriteManager string fields that hold picked pictures as base64. They are
    /// looked up by reflection, so each entry must match its field exactly, and a slot left out of
    /// this list would escape the checks that other slots stay unchanged.
    /// </summary>
    private static readonly string[] Base64Slots =
    [
        "base64forimgpassbook", "base64forimgcrypto", "base64forimgmanualss", "base64forimgrofile",
        "base64forimgpan", "base64forimgaadhar", "base64forimgeforusdt", "base64forimgeforticket",
    ];

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// directory and picked files cannot collide.
    /// </summary>
    private readonly string _tmp = Directory.CreateTempSubdirectory("image-tests-").FullName;

    public ImageUtilTests(LocalServiceFixture fixture) : base(fixture) { }

    public override Task DisposeAsync()
    {
        // An IOException, such as a file still being held open, is swallowed so that cleanup does
        // not fail a test that passed; other exceptions still surface.
        try { Directory.Delete(_tmp, recursive: true); } catch (IOException) { }
        return Task.CompletedTask;
    }

    private static ImageUtil Images => ImageUtil._instance ?? throw new InvalidOperationException("no image helper");


    /// <summary>Starts a download the way a screen does: from the main thread, whose queue the completion returns to.</summary>
    private static Task<Sprite?> Download(string? url)
    {
        // The context is swapped only for the synchronous start of the call. Awaits inside the
        // download capture it there, and the finally block restores the old one as soon as the
        // task is returned, not when it finishes, so the test's own continuations stay off the
        // main thread's queue.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        try { return Images.GetSpriteFromURLAsync(url); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    private static async Task<Sprite?> Finish(TestApp app, Task<Sprite?> download)
    {
        // After this wait the task has completed, so the await below returns at once, or rethrows
        // if the download faulted.
        await app.Until(() => download.IsCompleted, "the download");
        return await download;
    }

    /// <summary>The warnings logged since the log held <paramref name="since"/> lines.</summary>
    private static List<string> Warnings(TestApp app, int since) =>
        app.Log.Skip(since).Where(l => l.type == LogType.Warning).Select(l => l.text).ToList();

    /// <summary>
    /// Counts the requests the service has recorded so far, including any made while the app
    /// started, so callers compare a count taken before with one taken after.
    /// </summary>
    private async Task<int> PictureRequests() =>
        (await _svc.Requests()).EnumerateArray().Count(r => (r.GetProperty("path").GetString() ?? "").StartsWith("/uploads/", StringComparison.Ordinal));

    [Fact]
    public async Task A_picture_from_the_service_becomes_a_whole_texture_sprite_pivoted_at_the_centre()
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        var sprite = await Finish(app, Download(Configuration.ImageAddress(Configuration.NotificationBannerImage, "welcome.png")));
        Assert.NotNull(sprite);
        Assert.Equal((900, 540), (sprite!.texture.width, sprite.texture.height));
        Assert.Equal(new Vector2(900, 540), sprite.size);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.pivot);
        var texts = app.Log.Select(l => l.text).ToList();
        Assert.Contains("Image data received. Processing...", texts);
        Assert.Contains("Image loaded successfully.", texts);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("folder")]
    [InlineData("folder/.")]
    [InlineData("folder/..")]
    [InlineData("folder/...")]
    public async Task An_address_without_a_file_name_gives_none_and_sends_nothing(string? kind)
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        int before = await PictureRequests();
        int mark = app.Log.Count;
        // "/uploads/images/.." would ask for "/uploads/": only dots are no file name.
        var folder = Configuration.ImageAddress(Configuration.NotificationBannerImage, "");
        // Builds the address from the case: "folder" gives the bare image folder, "folder/.."
        // gives that folder followed by "..", and null or "" is passed on unchanged.
        var url = kind == "folder" ? folder : kind?.StartsWith("folder/") == true ? folder + kind["folder/".Length..] : kind;
        var download = Download(url);
        // Checked before the app is stepped, so the refusal has to happen within the call itself
        // and not after a queued continuation.
        Assert.True(download.IsCompleted);
        Assert.Null(await download);
        // Gives a request that was wrongly started time to reach the service before the second
        // count.
        app.StepSeconds(0.2);
        Assert.Equal(before, await PictureRequests());
        Assert.Empty(Warnings(app, mark));
    }

    [Theory]
    [InlineData("404", "HTTP/1.1 404 Not Found")]
    [InlineData("empty", null)]
    [InlineData("drop", null)]
    [InlineData("stall", "no complete reply within 1 s")]
    [InlineData("drip:300", "no complete reply within 1 s")]
    public async Task A_failed_download_warns_twice_with_the_same_reason_and_gives_none(string mode, string? reason)
    {
        // Shortens the timeout to one second, which the "stall" and "drip" reasons quote and which
        // keeps those cases quick.
        await using var app = await TestApp.StartAtLogin(_svc, () => AppSettings.Current.RequestTimeoutSeconds = 1);
        await _svc.Behave("/uploads/images/welcome.png", mode);
        int mark = app.Log.Count;
        var url = Configuration.ImageAddress(Configuration.NotificationBannerImage, "welcome.png");
        Assert.Null(await Finish(app, Download(url)));

        var warnings = Warnings(app, mark);
        var failed = Assert.Single(warnings, w => w.StartsWith("Download failed: ", StringComparison.Ordinal));
        var why = failed["Download failed: ".Length..];
        Assert.NotEqual("", why);
        // For "empty" and "drop" the wording is left open; the reason must only be non-empty and,
        // as the next check shows, identical in both warnings.
        if (reason != null) Assert.Equal(reason, why);
        Assert.Contains("Error downloading image from " + url + ": " + why, warnings);
        Assert.DoesNotContain(app.Log, l => l.type == LogType.Error && l.text.Contains("image", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public async Task A_body_that_is_not_a_picture_gives_none_after_one_warning()
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        await _svc.Behave("/uploads/images/welcome.png", "not_image");
        int mark = app.Log.Count;
        var url = Configuration.ImageAddress(Configuration.NotificationBannerImage, "welcome.png");
        Assert.Null(await Finish(app, Download(url)));
        // Comparing the whole list also proves that no "Download failed: " warning appears, since
        // here the transfer succeeds and only the decoding fails.
        Assert.Equal(new[] { "Error downloading image from " + url + ": Failed to load texture from image data." }, Warnings(app, mark));
    }

    // ---- gallery picks ------------------------------------------------------------------------

    private sealed record Frame(Image Image, GameObject Placeholder, Sprite Before);

    /// <summary>An upload frame of a screen: the picture and its hint, under the current scene's canvas.</summary>
    private static Frame BuildFrame() => Runtime.Build(() =>
    {
        // Needs the login scene, so call this only after StartAtLogin.
        var canvas = GameObject.Find("LoginCanvas")!.transform;
        var go = GameObject.CreateUI("UploadFrame", canvas);
        var img = go.AddComponent<Image>();
        // Kept in the Frame so that tests can tell by reference whether the picture was replaced.
        var before = Sprite.Create(new Texture2D(4, 4));
        img.sprite = before;
        var hint = GameObject.CreateUI("UploadHint", go.transform);
        hint.AddComponent<Image>();
        return new Frame(img, hint, before);
    });

    /// <summary>A real picture file as the service serves it, with bytes no re-encoding would reproduce.</summary>
    private async Task<string> PictureFile()
    {
        using var http = new HttpClient();
        var bytes = await http.GetByteArrayAsync(_svc.Url("uploads/banner/banner2.png"));
        var path = Path.Combine(_tmp, "picked.png");
        await File.WriteAllBytesAsync(path, bytes);
        return path;
    }

    /// <summary>
    /// GetField with only a name finds public fields, so a slot that is renamed or made non-public
    /// fails here with a null reference.
    /// </summary>
    private static string Slot(SpriteManager m, string field) => (string)typeof(SpriteManager).GetField(field)!.GetValue(m)!;

    private static void FillSlots(SpriteManager m, string text)
    {
        foreach (var f in Base64Slots) typeof(SpriteManager).GetField(f)!.SetValue(m, text);
    }

    [Theory]
    [InlineData("profile", "base64forimgrofile", false)]
    [InlineData("passbook", "base64forimgpassbook", true)]
    [InlineData("ticket", "base64forimgeforticket", false)]
    [InlineData("adhar", "base64forimgaadhar", true)]
    [InlineData("pan", "base64forimgpan", true)]
    [InlineData("qr", "base64forimgcrypto", true)]
    [InlineData("manual_ss", "base64forimgmanualss", true)]
    [InlineData("usdt_screenshort", "base64forimgeforusdt", true)]
    public async Task A_pick_shows_the_picture_and_fills_only_its_own_slot(string target, string slot, bool hidesPlaceholder)
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        var slots = SpriteManager.Instance!;
        // A non-empty marker makes both an overwritten and a cleared slot visible.
        FillSlots(slots, "earlier");
        var earlierProfile = Sprite.Create(new Texture2D(2, 2));
        slots.profile_image = earlierProfile;
        var frame = BuildFrame();
        app.PickedFile = await PictureFile();

        Images.OpenGallery(target, frame.Image, frame.Placeholder);
        app.Step();

        Assert.NotSame(frame.Before, frame.Image.sprite);
        Assert.Equal((750, 300), (frame.Image.sprite!.texture.width, frame.Image.sprite.texture.height));
        Assert.Equal(new Vector2(0.5f, 0.5f), frame.Image.sprite.pivot);
        // Compares with the file's exact bytes, so encoding the decoded texture again would fail
        // even if the picture looked the same.
        Assert.Equal(Convert.ToBase64String(File.ReadAllBytes(app.PickedFile)), Slot(slots, slot));
        Assert.All(Base64Slots.Where(f => f != slot), f => Assert.Equal("earlier", Slot(slots, f)));
        Assert.Equal(!hidesPlaceholder, frame.Placeholder.activeSelf);
        // Only the "profile" target also replaces the shared profile sprite; for the others the
        // earlier instance must remain.
        Assert.Same(target == "profile" ? frame.Image.sprite : earlierProfile, slots.profile_image);
        Assert.DoesNotContain(app.Log, l => l.type == LogType.Error);
    }

    public static TheoryData<string, string, string, string?> FailedPicks => new()
    {
        // case, target, the error that starts the log line ("" : no error), the toast the player sees
        { "cancelled", "qr", "", null },
        { "missing file", "qr", "File does not exist at path: ", null },
        { "not a picture", "qr", "", ImageUtil.NotAPicture },
        { "unknown target", "selfie", "Unknown image name: selfie", null },
    };

    [Theory]
    [MemberData(nameof(FailedPicks))]
    public async Task A_pick_that_fails_changes_nothing(string @case, string target, string error, string? toast)
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        var slots = SpriteManager.Instance!;
        FillSlots(slots, "earlier");
        var frame = BuildFrame();
        switch (@case)
        {
            case "cancelled": app.PickedFile = null; break;
            case "missing file": app.PickedFile = Path.Combine(_tmp, "gone.png"); break;
            case "not a picture":
                app.PickedFile = Path.Combine(_tmp, "notes.png");
                File.WriteAllText(app.PickedFile, "this is not a picture");
                break;
            // The unknown target gets a valid picture, so its name is the only possible cause of
            // the failure.
            default: app.PickedFile = await PictureFile(); break;
        }

        Images.OpenGallery(target, frame.Image, frame.Placeholder);
        app.Step(2);

        Assert.Same(frame.Before, frame.Image.sprite);
        Assert.True(frame.Placeholder.activeSelf);
        Assert.All(Base64Slots, f => Assert.Equal("earlier", Slot(slots, f)));
        Assert.Equal(toast, app.ToastText);
        var errors = app.Log.Where(l => l.type == LogType.Error).Select(l => l.text).ToList();
        // A cancelled pick logs no error. An undecodable file needs at least one error naming its
        // path, although its error column is empty. The other two need exactly one error with the
        // full text: for the missing file that is the prefix plus the path, for the unknown target
        // "Unknown image name: selfie" alone.
        if (@case == "cancelled") Assert.Empty(errors);
        else if (@case == "not a picture") Assert.Contains(errors, e => e.Contains(app.PickedFile!));
        else Assert.Equal(error + (@case == "missing file" ? app.PickedFile : ""), Assert.Single(errors));
    }
}
