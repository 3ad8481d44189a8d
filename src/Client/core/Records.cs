// The record names are the servers' own, lower-case ones included.
#pragma warning disable CS8981

namespace Client;

// Reply records of the session, profile, settings and balance endpoints. Public fields carry the JSON keys
// exactly as the server spells them. Fields the server sends but the client must never keep (passwords,
// one-time codes, server and payment keys) are deliberately not declared, so they are dropped at parse time.

/// <summary>Reply of the balance endpoint.</summary>
public class Wallet
{
    public string? message;
    /// <summary>
    /// Balances arrive as text and may be null, so a reader must parse them before calculating or
    /// comparing.
    /// </summary>
    public string? wallet;
    public string? winning_wallet;
    public string? bonus_wallet;
    /// <summary>The cash paid in and not yet played: withdrawable with the winnings.</summary>
    public string? unutilized_wallet;
    /// <summary>
    /// A plain int, so a reply without this key leaves 0, which cannot be told from a 0 that was
    /// sent.
    /// </summary>
    public int code;
}

/// <summary>Reply of the login and profile endpoints.</summary>
public class newLogInOutputs
{
    public string? message;
    /// <summary>
    /// A list even for a single user; it stays null when the key is absent, so check for both null
    /// and empty before taking an entry.
    /// </summary>
    public List<UserDatum>? user_data;
    public List<UserKyc>? user_kyc;
    public List<UserBankDetail>? user_bank_details;
    public List<string>? avatar;
    /// <summary>
    /// Uses the small settings record, while UserSettingOutPuts reads the same key into the larger
    /// Setting. A field added to one does not appear in the other.
    /// </summary>
    public settings? setting;
    public string? notification_image;
    public List<AppBanner>? app_banner;
    public int code;
}

/// <summary>
/// Every value is nullable text, numbers, flags and dates included. An absent key leaves null, so
/// readers must handle null as well as parse.
/// </summary>
public class UserDatum
{
    public string? id;
    public string? name;
    public string? user_type;
    public string? bank_detail;
    public string? adhar_card;
    public string? upi;
    public string? mobile;
    public string? email;
    public string? source;
    public string? gender;
    public string? profile_pic;
    public string? referral_code;
    public string? referred_by;
    /// <summary>
    /// The four balance keys here have the same names as those in Wallet, but each record holds its
    /// own copy: filling a Wallet does not update this one.
    /// </summary>
    public string? wallet;
    public string? unutilized_wallet;
    public string? winning_wallet;
    public string? bonus_wallet;
    public string? spin_remaining;
    public string? fcm;
    /// <summary>
    /// Each game has its own key, and the endings vary between table_id, room_id and plain id, so a
    /// key cannot be built from a game's name by one pattern.
    /// </summary>
    public string? table_id;
    public string? poker_table_id;
    public string? head_tail_room_id;
    public string? rummy_table_id;
    public string? ander_bahar_room_id;
    public string? dragon_tiger_room_id;
    public string? jackpot_room_id;
    public string? seven_up_room_id;
    public string? rummy_pool_table_id;
    public string? rummy_deal_table_id;
    public string? color_prediction_room_id;
    /// <summary>
    /// The digit belongs to the key; this field, the 3-minute one and the one without a number are
    /// three separate values.
    /// </summary>
    public string? color_prediction_1_min_room_id;
    public string? color_prediction_3_min_room_id;
    public string? car_roulette_room_id;
    public string? animal_roulette_room_id;
    public string? ludo_table_id;
    public string? red_black_id;
    public string? baccarat_id;
    public string? jhandi_munda_id;
    public string? roulette_id;
    public string? rummy_tournament_table_id;
    public string? target_room_id;
    public string? ander_bahar_plus_room_id;
    public string? golden_wheel_room_id;
    public string? golden_wheel_star;
    public string? game_played;
    public string? token;
    public string? status;
    public string? premium;
    public string? app_version;
    public string? user_category_id;
    public string? unique_token;
    public string? added_date;
    public string? updated_date;
    /// <summary>
    /// Camel case amid snake case is the key's own spelling; tidying the name would break the match
    /// with the JSON.
    /// </summary>
    public string? isDeleted;
    public string? user_category;
}

/// <summary>
/// Carries two ids: id for the row itself and user_id for the user it belongs to, so the two must
/// not be swapped in a lookup.
/// </summary>
public class UserKyc
{
    public string? id;
    public string? user_id;
    public string? pan_no;
    public string? pan_img;
    /// <summary>
    /// Spelled aadhar here but adhar in UserDatum.adhar_card and Setting.adhar_card_field; each
    /// spelling must stay as it is.
    /// </summary>
    public string? aadhar_no;
    public string? aadhar_img;
    public string? status;
    public string? reason;
    public string? added_date;
    public string? updated_date;
    public string? isDeleted;
}

public class UserBankDetail
{
    public string? id;
    public string? user_id;
    public string? bank_name;
    public string? ifsc_code;
    public string? acc_holder_name;
    /// <summary>
    /// Being text, it keeps leading zeros and long digit runs that a numeric type would drop or
    /// overflow.
    /// </summary>
    public string? acc_no;
    public string? passbook_img;
    public string? crypto_address;
    public string? crypto_wallet_type;
    public string? crypto_qr;
    public string? added_date;
    public string? updated_date;
    public string? isDeleted;
}

/// <summary>Server texts and switches carried by the profile reply.</summary>
public class settings
{
    public string? imb_gateway;
    /// <summary>
    /// Text like the balances, so compare it with them only after parsing both; as strings, "1000"
    /// sorts before "200".
    /// </summary>
    public string? min_redeem;
    public string? referral_amount;
    public string? contact_us;
    public string? terms;
    public string? privacy_policy;
    public string? help_support;
    public string? refund_policy;
    public string? about_us;
    /// <summary>
    /// UserDatum and Setting declare this key too; the three are separate values, filled from
    /// different objects.
    /// </summary>
    public string? app_version;
    public string? share_text;
    public string? dollar;
    public string? referral_link;
    public string? referral_id;
}

/// <summary>Reply of the settings endpoint: banners, avatars and the welcome image.</summary>
public class UserSettingOutPuts
{
    public string? message;
    public string? notification_image;
    public List<AppBanner>? app_banner;
    public List<string>? avatar;
    /// <summary>
    /// Null when the reply has no such object, so test it before reaching into its fields.
    /// </summary>
    public Setting? setting;
    public int code;
}

/// <summary>
/// Shared by the login or profile reply and the settings reply, so a changed field affects how both
/// are read.
/// </summary>
public class AppBanner
{
    public string? id;
    public string? banner;
    /// <summary>
    /// Banner dates are camel case, unlike added_date in the user records and created_date in
    /// Setting.
    /// </summary>
    public string? createdDate;
    public string? updatedDate;
    public string? isDeleted;
}

/// <summary>The server's setting row; nothing of it is read, and its secrets are not declared at all.</summary>
public class Setting
{
    public string? id;
    public string? first_name;
    public string? last_name;
    public string? email_id;
    public string? mobile;
    public string? role;
    public string? status;
    public string? min_redeem;
    public string? referral_amount;
    public string? game_referral_percent;
    public string? referral_id;
    public string? referral_link;
    /// <summary>
    /// The five levels are separate keys, not a list, so a further level would need its own field.
    /// </summary>
    public string? level_1;
    public string? level_2;
    public string? level_3;
    public string? level_4;
    public string? level_5;
    public string? contact_us;
    public string? about_us;
    public string? refund_policy;
    public string? terms;
    public string? privacy_policy;
    public string? help_support;
    public string? admin_coin;
    public string? jackpot_coin;
    public string? jackpot_status;
    public string? game_for_private;
    public string? app_version;
    public string? app_url;
    public string? logo;
    public string? sms_url;
    public string? joining_amount;
    public string? admin_commission;
    public string? whats_no;
    public string? bonus;
    public string? bonus_amount;
    public string? payment_gateway;
    public string? imb_gateway;
    public string? upi_id;
    public string? symbol;
    public string? share_text;
    public string? bank_detail_field;
    public string? adhar_card_field;
    public string? upi_field;
    public string? ban_states;
    public string? app_message;
    public string? robot_teenpatti;
    public string? robot_rummy;
    public string? extra_spinner;
    public string? ander_bahar_random;
    public string? dragon_tiger_random;
    public string? jackpot_random;
    public string? up_down_random;
    public string? car_roulette_random;
    public string? animal_roulette_random;
    public string? color_prediction_random;
    public string? color_prediction_1_min_random;
    public string? color_prediction_3_min_random;
    public string? head_tail_random;
    public string? red_black_random;
    /// <summary>
    /// Spelled differently from UserDatum.baccarat_id; a search for one spelling misses the other.
    /// </summary>
    public string? bacarate_random;
    public string? jhandi_munda_random;
    public string? roulette_random;
    public string? ander_bahar_plus_random;
    public string? target_random;
    public string? golden_wheel_random;
    public string? created_date;
    public string? updated_date;
    public string? isDeleted;
}
