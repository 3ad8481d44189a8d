using System.Text.RegularExpressions;
using Engine;

namespace Client;

/// <summary>The reply of the profile update.</summary>
public class UpdateProfileOutputs
{
    public string? message;
    public int code;
}

/// <summary>The profile pop-up's editing: name and e-mail, gallery picture, avatars, password.</summary>
public partial class Profile
{
    public InputField? oldpassword, newpassword;
    public GameObject? avatar;
    public GameObject? avatar_penal;
    public Transform? content;
    public List<GameObject> AvatarReset = new();
    public Sprite? selectedavatar;
    public Texture2D? texture2d;

    private readonly OneAtATime _profileSave = new(), _passwordSave = new();

    private static readonly Regex EmailPattern = new(@"^[^\s@]+@[^\s@]+\.[^\s@]+$", RegexOptions.CultureInvariant);

    // ---- name and e-mail ----------------------------------------------------------------------

    public void UpdateProfileDetails()
    {
        var typedName = entername?.text ?? "";
        var typedEmail = EmailAddressInputField?.text ?? "";
        if (string.IsNullOrWhiteSpace(typedName)) { AccountUi.Toast("Please Enter Name"); return; }
        if (string.IsNullOrWhiteSpace(typedEmail)) { AccountUi.Toast("Please Enter Email Id"); return; }
        if (!IsValidEmail(typedEmail)) { AccountUi.Toast("Please Enter Valid Email Address"); return; }
        _profileSave.Run(() => SetProfileDetails(typedName, EmailToSend(typedEmail)));
    }

    /// <summary>
    /// The field shows the stored address masked; a save that leaves it as shown sends the stored address,
    /// never the stars.
    /// </summary>
    private static string EmailToSend(string typed)
    {
        var stored = Configuration.getemail();
        return stored != "" && typed == MaskEmail(stored) ? stored : typed;
    }

    public static bool IsValidEmail(string? email) =>
        !string.IsNullOrEmpty(email) && !email.Contains(' ') && EmailPattern.IsMatch(email);

    /// <summary>Sends the profile update with the stored name and address (the save after an avatar choice).</summary>
    public Task SetProfileDetails() => SetProfileDetails(Configuration.GetName(), Configuration.getemail());

    /// <summary>
    /// Sends the name, the address and the picture of the profile upload slot. The name and address are stored
    /// only once the server has taken them; a refusal shows the server's message.
    /// </summary>
    public async Task SetProfileDetails(string newName, string email)
    {
        var slots = SpriteManager.Instance;
        var form = new Dictionary<string, string>
        {
            ["user_id"] = Configuration.GetId(),
            ["token"] = Configuration.GetToken(),
            ["email"] = email,
            ["name"] = newName,
            ["profile_pic"] = slots.IsAlive() ? slots!.base64forimgrofile : "",
        };
        var reply = await AccountUi.Post<UpdateProfileOutputs>(Configuration.Update_profile, form);
        if (!this.IsAlive()) return;
        if (reply == null) { AccountUi.Toast(AccountUi.NoReplyMessage); return; }
        if (reply.code != 200) { AccountUi.ServerToast(reply.message); return; }

        DeviceStore.SetString("name", newName);
        DeviceStore.SetString("email", email);
        DeviceStore.Save();
        Fill(EmailAddressInputField, MaskEmail(email));
        Fill(entername, newName);
        if (name.IsAlive()) name!.text = newName;
        if (profilename.IsAlive()) profilename!.text = newName;
        var picture = slots.IsAlive() ? slots!.profile_image : null;
        if (profilepic.IsAlive()) profilepic!.sprite = picture;
        if (profilesettingpic2.IsAlive()) profilesettingpic2!.sprite = picture;
        ResetFieldUpdatePassword();
        AccountUi.Toast("Profile Updated Successfully");
        selectedavatar = null;
    }

    // ---- pictures -----------------------------------------------------------------------------

    public void OnUpdateProfileImageButtonClick(string target) =>
        ImageUtil._instance?.OpenGallery(target, profilesettingpic2, null);

    public void OnClickAvatar() => ShowAvatars();

    /// <summary>Fills the avatar panel afresh from the avatars of the last refresh; empty ones are left out.</summary>
    public void ShowAvatars()
    {
        avatar_penal?.SetActive(true);
        foreach (var entry in AvatarReset)
            if (entry.IsAlive()) EngineObject.Destroy(entry);
        AvatarReset.Clear();
        var slots = SpriteManager.Instance;
        if (!slots.IsAlive() || slots!.avatar == null || avatar == null || content == null) return;
        for (int i = 0; i < slots.avatar.Count; i++)
        {
            var sprite = slots.avatar[i];
            if (sprite == null) continue;
            var copy = RowTemplate.CopyOf(avatar, content);
            var names = slots.avatar_name;
            copy.name = names != null && i < names.Count && !string.IsNullOrEmpty(names[i]) ? names[i] : "avatar_" + i;
            AvatarReset.Add(copy);
            if (copy.transform.childCount > 0)
            {
                var img = copy.transform.GetChild(0).GetComponent<Image>();
                if (img != null) img.sprite = sprite;
            }
            var button = copy.GetComponent<Button>();
            if (button != null)
            {
                var entry = copy;
                button.onClick.AddListener(() => avataringname(entry));
            }
        }
    }

    /// <summary>Marks the clicked avatar as chosen: it alone shows half transparent.</summary>
    public void avataringname(GameObject name)
    {
        if (content != null)
            foreach (var child in content.Children)
            {
                if (child.childCount == 0) continue;
                var img = child.GetChild(0).GetComponent<Image>();
                if (img != null) img.color = img.color.WithAlpha(1f);
            }
        if (!name.IsAlive() || name.transform.childCount == 0) return;
        var chosen = name.transform.GetChild(0).GetComponent<Image>();
        if (chosen == null) return;
        chosen.color = chosen.color.WithAlpha(0.5f);
        texture2d = chosen.sprite?.texture;
        selectedavatar = chosen.sprite;
    }

    /// <summary>Makes the chosen avatar the profile picture and saves the profile at once.</summary>
    public void confirm()
    {
        if (_profileSave.Busy) return; // the save in flight answers first
        if (selectedavatar == null)
        {
            CommonUtil.ShowToast("Please Select Avatar");
            return;
        }
        var copy = texture2d == null ? null : ConvertToUncompressed(texture2d);
        if (copy == null) return;
        var slots = SpriteManager.Instance;
        if (slots.IsAlive())
        {
            slots!.base64forimgrofile = Convert.ToBase64String(copy.EncodeToPNG());
            slots.profile_image = selectedavatar;
        }
        if (profilepic.IsAlive()) profilepic!.sprite = selectedavatar;
        if (profilesettingpic2.IsAlive()) profilesettingpic2!.sprite = selectedavatar;
        _profileSave.Run(SetProfileDetails);
        avatar_penal?.SetActive(false);
    }

    /// <summary>A plain 32-bit RGBA copy of the texture, pixels and size alike.</summary>
    public Texture2D ConvertToUncompressed(Texture2D source)
    {
        var copy = new Texture2D(source.width, source.height, (byte[])source.pixels.Clone()) { name = source.name };
        copy.Apply();
        return copy;
    }

    // ---- password -----------------------------------------------------------------------------

    public void OnUpdatePassword()
    {
        var newPw = newpassword?.text ?? "";
        var oldPw = oldpassword?.text ?? "";
        if (newPw == "") { AccountUi.Toast("Please fill new password details"); return; }
        if (oldPw == "") { AccountUi.Toast("Please fill old password details"); return; }
        _passwordSave.Run(() => ChangePassword(oldPw, newPw));
    }

    private async Task ChangePassword(string oldPw, string newPw)
    {
        var form = new Dictionary<string, string>
        {
            ["old_password"] = oldPw,
            ["new_password"] = newPw,
            ["user_id"] = Configuration.GetId(),
            ["token"] = Configuration.GetToken(),
        };
        var reply = await AccountUi.Post<BankOutputs>(Configuration.Change_password, form);
        if (!this.IsAlive()) return;
        if (reply == null) { AccountUi.Toast(AccountUi.NoReplyMessage); return; }
        if (reply.code == 200) ResetFieldUpdatePassword();
        AccountUi.ServerToast(reply.message);
    }

    public void ResetFieldUpdatePassword()
    {
        if (oldpassword.IsAlive()) oldpassword!.text = "";
        if (newpassword.IsAlive()) newpassword!.text = "";
    }

    /// <summary>
    /// The address with the second half of its local part starred: the first half (rounded down) stays,
    /// the rest of it becomes "*", then "@" and the domain. Empty for an address without "@".
    /// </summary>
    public static string MaskEmail(string? email)
    {
        if (string.IsNullOrEmpty(email) || !email.Contains('@')) return "";
        var parts = email.Split('@');
        string local = parts[0], domain = parts[1];
        int keep = local.Length / 2;
        return local[..keep] + new string('*', local.Length - keep) + "@" + domain;
    }
}
