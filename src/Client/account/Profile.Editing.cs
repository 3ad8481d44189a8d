using Engine;

namespace Client;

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
}
