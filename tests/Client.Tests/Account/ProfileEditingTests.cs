/*
 * Drives the profile form of a running app against a local service and checks both ends: toasts,
 * input fields and the stored configuration on the client, received requests and the user record
 * on the service. The app tests start the home screen, open the Profile panel, fill fields, click
 * objects by name and wait for a toast before reading what was sent. A scripted service reply has
 * to be queued before the click it is meant for. Where a click should send nothing, time is
 * stepped on first, or the request list is read at once. The masking test calls its function
 * directly and needs no app.
 */
using System.Net.Http;
using Client;
using Engine;
using TestSupport;

namespace Client.Tests.Account;

/// <summary>The profile tab: name and e-mail, the gallery picture, avatars and the password, against the local service.</summary>
[Trait("Area", "Account")]
public class ProfileEditingTests : PopupTestBase
{
    public ProfileEditingTests(LocalServiceFixture fixture) : base(fixture) { }

    [Fact]
    public async Task A_profile_save_checks_its_fields_in_order_and_sends_nothing_while_one_fails()
    {
        await using var app = await StartHome();
        Open(app, "Profile");
        var cases = new (string name, string email, string toast)[]
        {
            ("", "a@b.co", "Please Enter Name"),
            ("   ", "a@b.co", "Please Enter Name"),
            ("Asha", "", "Please Enter Email Id"),
            ("Asha", "  ", "Please Enter Email Id"),
            ("Asha", "as ha@b.co", "Please Enter Valid Email Address"),
            ("Asha", "asha@bco", "Please Enter Valid Email Address"),
            ("Asha", "asha@", "Please Enter Valid Email Address"),
        };
        foreach (var (name, email, toast) in cases)
        {
            Profile.entername!.text = name;
            Profile.EmailAddressInputField!.text = email;
            app.Click("SaveProfile");
            Assert.Equal(toast, app.ToastText);
        }
        // Half a second passes before the request list is read, so that a request started by one
        // of the clicks has time to arrive and fail the test.
        app.StepSeconds(0.5);
        Assert.Empty(await Sent("/api/user/update_profile"));
        // The typed names must not have reached the local store either, which still holds the
        // seeded one.
        Assert.Equal(_svc.SeededUser.Name, Configuration.GetName());
    }

    [Fact]
    public async Task A_saved_profile_is_stored_only_after_the_server_takes_it()
    {
        await using var app = await StartHome();
        Open(app, "Profile");
        Type(app, "entername", "Asha Rao");
        Type(app, "EmailAddressInputField", "asha.rao@example.com");
        await ClickForToast(app, "SaveProfile", "Profile Updated Successfully");

        Assert.Equal("Asha Rao", Configuration.GetName());
        Assert.Equal("asha.rao@example.com", Configuration.getemail());
        // The field shows a mask while the store keeps the full address. The local part "asha.rao"
        // has 8 characters, so the first 4 stay and the other 4 become stars.
        Assert.Equal("asha****@example.com", Profile.EmailAddressInputField!.text);
        Assert.Equal("Asha Rao", await UserField("name"));
        Assert.Equal("asha.rao@example.com", await UserField("email"));
        // Single also proves that one click made one request. The key comparison depends on order,
        // so moving a field in the request breaks it even when the values are right.
        var sent = (await Sent("/api/user/update_profile")).Single();
        Assert.Equal(new[] { "user_id", "token", "email", "name", "profile_pic" }, sent.Keys);

        // Saving again without retyping the address sends the stored one, not the stars on screen.
        Type(app, "entername", "Asha R.");
        await ClickForToast(app, "SaveProfile", "Profile Updated Successfully");
        // Index 1 is the second save, because the list still holds the request of the first one.
        Assert.Equal("asha.rao@example.com", (await Sent("/api/user/update_profile"))[1]["email"]);
        Assert.Equal("asha.rao@example.com", await UserField("email"));
    }

    [Fact]
    public async Task A_refused_or_unanswered_save_says_so_and_keeps_the_stored_name()
    {
        await using var app = await StartHome();
        Open(app, "Profile");
        Type(app, "entername", "Someone Else");
        // The masked address is what the screen shows for an address nobody has edited, so the
        // save has to recognise it and send the stored one in its place.
        Profile.EmailAddressInputField!.text = Profile.MaskEmail(_svc.SeededUser.Email);

        // The refusal arrives with HTTP status 200 and is told by the code 406 in the body, so the
        // client has to judge the body and not the transport. The count of 1 leaves the next save
        // free for another behaviour.
        await _svc.BehaveReply("/api/user/update_profile", 200, "{\"code\":406,\"message\":\"Name <b>taken</b>\"}", count: 1);
        await ClickForToast(app, "SaveProfile", "Name <b>taken</b>"); // shown as written
        Assert.Equal(_svc.SeededUser.Name, Configuration.GetName());

        // A dropped connection brings no message from the server, so the toast has to be the
        // client's own text.
        await _svc.Behave("/api/user/update_profile", "drop", 1);
        await ClickForToast(app, "SaveProfile", AccountUi.NoReplyMessage);
        Assert.Equal(_svc.SeededUser.Name, Configuration.GetName());
        // Neither attempt sent the masked address.
        Assert.All(await Sent("/api/user/update_profile"), f => Assert.Equal(_svc.SeededUser.Email, f["email"]));
    }

    [Fact]
    public async Task A_gallery_picture_shows_at_once_and_is_stored_by_the_service_under_a_name_of_its_own()
    {
        await using var app = await StartHome();
        Open(app, "Profile");
        var file = PictureFile("me.png");
        app.PickedFile = file;
        app.Click("ProfileGallery");
        // The pick is awaited and not read straight after the click. The slot turning non-empty is
        // the signal, which relies on it being empty at the start.
        await app.Until(() => SpriteManager.Instance!.base64forimgrofile != "", "the picked picture");
        Assert.Equal(Base64Of(file), SpriteManager.Instance!.base64forimgrofile);
        // The form shows the very sprite object that SpriteManager holds, not an equal copy, hence
        // the reference comparison.
        Assert.Same(SpriteManager.Instance.profile_image, Profile.profilesettingpic2!.sprite);
        Assert.Empty(await Sent("/api/user/update_profile")); // nothing goes out before the save

        Profile.entername!.text = "Test Player";
        Profile.EmailAddressInputField!.text = Profile.MaskEmail(_svc.SeededUser.Email);
        await ClickForToast(app, "SaveProfile", "Profile Updated Successfully");
        var stored = await UserField("profile_pic");
        Assert.Matches("^up-[0-9a-f]{24}\\.png$", stored);
        // This cannot fail by chance: the hex digits of the new name run from a to f and "up-" and
        // ".png" hold no "me", so a match could come just from the uploaded file's name.
        Assert.DoesNotContain("me", stored);
        using var http = new HttpClient();
        var served = await http.GetByteArrayAsync(_svc.Url("data/post/" + stored));
        // Equal bytes mean that the picture went through base64, the upload and the download
        // without being encoded anew.
        Assert.Equal(File.ReadAllBytes(file), served);

        // A file that is not a picture changes nothing.
        var text = Path.Combine(Path.GetTempPath(), "not-a-picture-" + Guid.NewGuid().ToString("N")[..6] + ".png");
        File.WriteAllText(text, "hello");
        app.PickedFile = text;
        app.Click("ProfileGallery");
        // A rejected file changes nothing that could be waited for, so a few frames are stepped to
        // let the pick finish before the old picture is checked.
        app.Step(3);
        Assert.Equal(Base64Of(file), SpriteManager.Instance.base64forimgrofile);
    }

    [Fact]
    public async Task The_avatar_panel_skips_empty_pictures_and_a_confirmed_avatar_is_saved_at_once()
    {
        await using var app = await StartHome();
        Open(app, "Profile");
        var slots = SpriteManager.Instance!;
        // The three places cover three cases: a picture with a name, no picture at all, and a
        // picture whose name is empty.
        slots.avatar = new List<Sprite?> { Swatch(new Color(1, 0, 0)), null, Swatch(new Color(0, 0, 1)) };
        slots.avatar_name = new List<string> { "red.png", "none.png", "" };

        app.Click("OpenAvatars");
        Assert.True(Profile.avatar_penal!.activeSelf);
        // An unnamed avatar is called after its index in the source list, not its place among the
        // entries shown. The null at index 1 is skipped, yet the blue one at index 2 is still
        // "avatar_2".
        Assert.Equal(new[] { "red.png", "avatar_2" }, Profile.AvatarReset.Select(a => a.name));
        // Inactive children are left out of the count, so the number stands for entries the player
        // can see.
        Assert.Equal(2, Profile.content!.Children.Count(c => c.gameObject.activeSelf));

        // Nothing chosen yet.
        app.Click("ConfirmAvatar");
        Assert.Equal("Please Select Avatar", app.ToastText);

        app.Click("avatar_2");
        // The picture of an entry is its first child, and the choice is marked by that child's
        // alpha: 0.5 when chosen, 1 otherwise. Choosing another entry has to restore the earlier
        // one.
        Image Face(string entry) => app.Find(entry).transform.GetChild(0).GetComponent<Image>()!;
        Assert.Equal(0.5f, Face("avatar_2").color.a);
        Assert.Equal(1f, Face("red.png").color.a);
        app.Click("red.png");
        Assert.Equal(1f, Face("avatar_2").color.a);
        Assert.Equal(0.5f, Face("red.png").color.a);

        // Reopening rebuilds the entries, none marked, and keeps the choice.
        app.Click("AvatarClose");
        app.Click("OpenAvatars");
        Assert.Equal(2, Profile.AvatarReset.Count);
        Assert.All(Profile.AvatarReset, a => Assert.Equal(1f, a.transform.GetChild(0).GetComponent<Image>()!.color.a));
        // The mark and the choice are separate state. Red was clicked last, so it stays selected
        // although no rebuilt entry is marked, and the confirm below saves it without another
        // click.
        Assert.Same(slots.avatar[0], Profile.selectedavatar);

        // Confirming an avatar sends the stored name and address. This text sits in the field to
        // prove that unsaved typing does not go out with the picture.
        Profile.entername!.text = "typed but not saved";
        await ClickForToast(app, "ConfirmAvatar", "Profile Updated Successfully");
        Assert.False(Profile.avatar_penal.activeSelf);
        var sent = (await Sent("/api/user/update_profile")).Single();
        Assert.Equal(_svc.SeededUser.Name, sent["name"]);
        Assert.Equal(_svc.SeededUser.Email, sent["email"]);
        // The request carries the picture itself as base64. Decoding it and reading a pixel proves
        // that the red avatar was sent and not the blue one.
        var png = Convert.FromBase64String(sent["profile_pic"]);
        var decoded = Texture2D.Decode(png)!;
        Assert.Equal((32, 32), (decoded.width, decoded.height));
        Assert.Equal(new Color(1, 0, 0), decoded.GetPixel(5, 5));
        Assert.Same(slots.avatar[0], Profile.profilesettingpic2!.sprite);
        Assert.Same(slots.avatar[0], slots.profile_image);
        Assert.Matches("^up-[0-9a-f]{24}\\.png$", await UserField("profile_pic"));
        // A successful save clears the choice, which is why the next confirm asks for an avatar
        // again.
        Assert.Null(Profile.selectedavatar);

        app.Click("OpenAvatars");
        app.Click("ConfirmAvatar");
        Assert.Equal("Please Select Avatar", app.ToastText);
    }

    [Fact]
    public async Task The_password_change_checks_its_fields_and_shows_every_answer()
    {
        await using var app = await StartHome();
        Open(app, "Profile");
        // With both fields empty the toast names the new password, so that field is checked first.
        // The old one is asked for once the new one is filled.
        app.Click("ChangePassword");
        Assert.Equal("Please fill new password details", app.ToastText);
        Type(app, "newpassword", "newpass1");
        app.Click("ChangePassword");
        Assert.Equal("Please fill old password details", app.ToastText);
        Assert.Empty(await Sent("/api/user/change_password"));

        Type(app, "oldpassword", "wrong-one");
        // Three kinds of failure follow: a refusal by the service's own check, a scripted code 500
        // with its message, and a reply that cannot be read. The typed passwords have to survive
        // them, since the fields are emptied on success.
        await ClickForToast(app, "ChangePassword", "Old password is incorrect");
        Assert.Equal("wrong-one", Profile.oldpassword!.text); // kept for another try
        Assert.Equal("newpass1", Profile.newpassword!.text);
        await _svc.BehaveReply("/api/user/change_password", 200, "{\"code\":500,\"message\":\"Try later\"}", count: 1);
        await ClickForToast(app, "ChangePassword", "Try later");
        await _svc.Behave("/api/user/change_password", "garbage", 1);
        await ClickForToast(app, "ChangePassword", AccountUi.NoReplyMessage);
        Assert.Equal("wrong-one", Profile.oldpassword.text);

        Type(app, "oldpassword", _svc.SeededUser.Password);
        await ClickForToast(app, "ChangePassword", "Password changed successfully");
        Assert.Equal("", Profile.oldpassword.text);
        Assert.Equal("", Profile.newpassword.text);
        var sent = (await Sent("/api/user/change_password")).Last();
        Assert.Equal(new[] { "old_password", "new_password", "user_id", "token" }, sent.Keys);

        // The old password no longer works; the new one does.
        Type(app, "oldpassword", _svc.SeededUser.Password);
        Type(app, "newpassword", "another1");
        await ClickForToast(app, "ChangePassword", "Old password is incorrect");
        // "newpass1" is now the old password. Its acceptance proves that the service stored the
        // first change, and the refused attempt just before it changed nothing.
        Type(app, "oldpassword", "newpass1");
        await ClickForToast(app, "ChangePassword", "Password changed successfully");
    }

    [Fact]
    public async Task Enter_presses_the_forms_main_button_and_Escape_closes_one_layer_at_a_time()
    {
        await using var app = await StartHome();
        Open(app, "Profile");
        Type(app, "entername", "Keyboard Kid");
        Type(app, "EmailAddressInputField", "kid@example.com");
        // Enter follows the form being typed in: after the name and address fields it saves the
        // profile, and after the password fields further down it changes the password.
        app.PressKey(KeyCode.Return);
        await app.Until(() => app.ToastText == "Profile Updated Successfully", "the save");
        Assert.Equal("Keyboard Kid", Configuration.GetName());

        Type(app, "oldpassword", "wrong-one");
        Type(app, "newpassword", "newpass1");
        app.PressKey(KeyCode.Return);
        await app.Until(() => app.ToastText == "Old password is incorrect", "the password change");
        Assert.Single(await Sent("/api/user/update_profile")); // Enter in the password form changed only the password

        SpriteManager.Instance!.avatar = new List<Sprite?> { Swatch(new Color(0, 1, 0)) };
        app.Click("OpenAvatars");
        // The avatar panel lies above the profile, so the first Escape closes the panel alone and
        // the second closes the profile.
        app.PressKey(KeyCode.Escape);
        Assert.False(Profile.avatar_penal!.activeSelf);
        Assert.True(Any("Profile").activeSelf);
        app.PressKey(KeyCode.Escape);
        // The profile is given half a second to finish closing before it and the dimmed background
        // are expected to be gone.
        app.StepSeconds(0.5);
        Assert.False(Any("Profile").activeSelf);
        Assert.False(PopUpUtil.DimLayer()!.activeSelf);
    }

    /// <summary>
    /// Half the local part is kept, rounded down: "abcde" keeps 5 / 2 = 2 characters and gets 3
    /// stars, while "a" keeps 1 / 2 = 0 and becomes one star. Without an at sign the result is
    /// empty. In "a@b@c" the text after the second sign is dropped.
    /// </summary>
    [Theory]
    [InlineData("abcde@x.com", "ab***@x.com")]
    [InlineData("a@x.com", "*@x.com")]
    [InlineData("no-at-sign", "")]
    [InlineData("", "")]
    [InlineData("a@b@c", "*@b")]
    public void MaskEmail_keeps_the_first_half_of_the_local_part(string email, string masked) =>
        Assert.Equal(masked, Profile.MaskEmail(email));
}
