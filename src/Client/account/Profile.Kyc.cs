/*
 * Checks and sends the bank details and the KYC documents typed into the profile pop-up. A picture
 * button goes through PickDocument to open the gallery; the submit handlers later read the encoded
 * pictures from SpriteManager, not from the images on screen. Each submit handler stops at the
 * first failed check with a toast, then passes the checked values to its post method through a
 * OneAtATime guard. The post method shows the server's message, or a fixed text when there is no
 * reply.
 */
using System.Text.RegularExpressions;
using Engine;

namespace Client;

/// <summary>The reply of the bank-details update and of the password change.</summary>
public class BankOutputs
{
    /// <summary>
    /// Both requests show the message; only the password change reads the code, to decide whether
    /// to empty its fields.
    /// </summary>
    public string? message;
    public int code;
}

/// <summary>The profile pop-up's bank-details and KYC panels; the crypto wallet stays switched off.</summary>
public partial class Profile
{
    public GameObject? bank_panel, bank_selected;

    /// <summary>
    /// Separate guards, so a running bank save blocks a second bank save but not a KYC save.
    /// </summary>
    private readonly OneAtATime _bankSave = new(), _kycSave = new();

    private static readonly Regex AadhaarPattern = new(@"^\d{12}$", RegexOptions.CultureInvariant);
    /// <summary>
    /// Capitals only, five letters, four digits and a letter: "ABCDE1234F" passes, "abcde1234f"
    /// does not.
    /// </summary>
    private static readonly Regex PanPattern = new("^[A-Z]{5}[0-9]{4}[A-Z]$", RegexOptions.CultureInvariant);

    // ---- document pictures ----------------------------------------------------------------

    public void OnUpdatePassbookImageButtonClick(string target) => PickDocument("passbook", passbook_img, passbook_logo_img);

    public void OnUpdateAadharImageButtonClick(string target) => PickDocument(target, aadhar_img, aadhar_logo_img);

    public void OnUpdatePanImageButtonClick(string target) => PickDocument(target, pan_img, pan_logo_img);

    public void OnUpdateCryptoImageButtonClick(string target) => PickDocument(target, crypto_img, crypto_logo_img);

    /// <summary>
    /// Opens the gallery for one document and activates the parent of its preview image. That
    /// happens as soon as the gallery call returns, without checking whether a picture was chosen.
    /// </summary>
    private static void PickDocument(string target, Image? img, GameObject? placeholder)
    {
        ImageUtil._instance?.OpenGallery(target, img, placeholder);
        if (img.IsAlive()) img!.transform.parent?.gameObject.SetActive(true);
    }

    // ---- bank details ---------------------------------------------------------------------

    public void OnUpdateBankDetails()
    {
        string bank = bank_name?.text ?? "", account = account_number?.text ?? "",
            holder = account_holder_name?.text ?? "", ifsc = IFSCCode?.text ?? "";
        // A missing SpriteManager and an unfilled slot both end up as an empty string, which the
        // passbook check below turns away.
        var passbook = SpriteManager.Instance?.base64forimgpassbook ?? "";
        if (bank == "") { AccountUi.Toast("Please fill bank details"); return; }
        if (account == "") { AccountUi.Toast("Please fill account number"); return; }
        if (holder == "") { AccountUi.Toast("Please fill account holder name"); return; }
        if (ifsc == "") { AccountUi.Toast("Please fill IFSC Code"); return; }
        if (passbook == "") { AccountUi.Toast("Please upload passbook image"); return; }
        // Length is tested after all the empty checks, so a blank field is reported first. Eight
        // characters are refused, nine pass.
        if (account.Length < 9) { CommonUtil.ShowToast("Please Enter valid Account Number"); return; }
        _bankSave.Run(() => PostUpdateBankDetails(ifsc, holder, bank, account, passbook));
    }

    /// <summary>
    /// The parameter bank_name hides the input field of the same name, so inside this method it is
    /// the checked text and not the control.
    /// </summary>
    public async Task PostUpdateBankDetails(string ifsc_code, string acc_holder_name, string bank_name, string acc_no, string base64forimgpassbook)
    {
        var form = new Dictionary<string, string>
        {
            ["ifsc_code"] = ifsc_code,
            ["acc_holder_name"] = acc_holder_name,
            ["bank_name"] = bank_name,
            ["acc_no"] = acc_no,
            ["user_id"] = Configuration.GetId(),
            ["token"] = Configuration.GetToken(),
            ["passbook_img"] = base64forimgpassbook,
        };
        var reply = await AccountUi.Post<BankOutputs>(Configuration.Update_bank_details, form);
        // The pop-up may be destroyed while the request runs; the reply is then dropped without a
        // toast.
        if (!this.IsAlive()) return;
        if (reply == null) { AccountUi.Toast(AccountUi.NoReplyMessage); return; }
        // The server's message is shown for success and refusal alike, and the typed fields stay
        // as they are.
        AccountUi.ServerToast(reply.message);
    }

    // ---- KYC ------------------------------------------------------------------------------

    public void OnUpdate_kyc()
    {
        // Read once into locals, so the values checked below are the very ones posted.
        string aadhar = aadhar_no?.text ?? "", pan = pan_no?.text ?? "";
        var slots = SpriteManager.Instance;
        string aadharImg = slots?.base64forimgaadhar ?? "", panImg = slots?.base64forimgpan ?? "";
        if (aadhar == "") { AccountUi.Toast("Please fill your aadhar number"); return; }
        if (aadharImg == "") { AccountUi.Toast("Please upload your aadhar photo"); return; }
        if (pan == "") { AccountUi.Toast("Please fill your pan number"); return; }
        if (panImg == "") { AccountUi.Toast("Please upload your pan image"); return; }
        // The formats are tested only once both numbers and both pictures are present, so a
        // missing picture is reported before a mistyped number.
        if (!AadhaarPattern.IsMatch(aadhar)) { CommonUtil.ShowToast("Please Enter a Valid Aadhaar Number"); return; }
        if (!PanPattern.IsMatch(pan)) { CommonUtil.ShowToast("Please Enter a Valid PAN Number"); return; }
        _kycSave.Run(() => PostUpdateKYDetails(aadhar, aadharImg, pan, panImg));
    }

    /// <summary>
    /// As in the bank post, aadhar_no and pan_no here are the checked strings and hide the input
    /// fields of those names.
    /// </summary>
    public async Task PostUpdateKYDetails(string aadhar_no, string aadhar_img, string pan_no, string pan_img)
    {
        var form = new Dictionary<string, string>
        {
            ["aadhar_no"] = aadhar_no,
            ["aadhar_img"] = aadhar_img,
            ["pan_img"] = pan_img,
            ["pan_no"] = pan_no,
            ["user_id"] = Configuration.GetId(),
            ["token"] = Configuration.GetToken(),
        };
        var reply = await AccountUi.Post<messageprint>(Configuration.Update_kyc, form);
        if (!this.IsAlive()) return;
        if (reply == null) { AccountUi.Toast(AccountUi.NoReplyMessage); return; }
        AccountUi.ServerToast(reply.message);
    }

    // ---- crypto wallet (switched off) -----------------------------------------------------

    public void SwitchBankAndCrypto(int i)
    {
        // The argument plays no part: any value hides the crypto side and shows the bank side.
        crypto_panel?.SetActive(false);
        crypto_selected?.SetActive(false);
        bank_panel?.SetActive(true);
        bank_selected?.SetActive(true);
    }

    /// <summary>
    /// Sends nothing; the press is answered with a toast alone.
    /// </summary>
    public void OnUpdateCryptoDetails() => AccountUi.Toast("USDT / crypto wallet is not available");
}
