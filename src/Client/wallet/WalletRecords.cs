using Engine;

namespace Client;

/// <summary>The plans of "/api/plan".</summary>
public class PlanDetailsWrapper
{
    public List<PlanDetailchip>? PlanDetails;
}

/// <summary>One plan: the price paid and the coin credited (principal plus bonus), both whole numbers as text.</summary>
public class PlanDetailchip
{
    public string? id;
    public string? coin;
    public string? price;
}

/// <summary>The order reply of the payment gateway.</summary>
public class ImbOrderResponse
{
    public string? message;
    public string? order_id;
    public string? payment_url;
    public string? intentData;
    public int code;
}

/// <summary>The manual payment's QR reply.</summary>
public class GetQRApiResponse
{
    public string? message;
    public string? qr_image;
}

/// <summary>The reply to a manual payment request.</summary>
public class UPISuccessResponse
{
    public string? message;
    public int code;
}

/// <summary>The purchase history: the player's add-cash requests in the server's order.</summary>
public class PurchaseHistoryData
{
    public string? message;
    public List<PurchaseHistoryEntry>? purchase_history;
    public int code;
}

public class PurchaseHistoryEntry
{
    public string? id;
    public string? price;
    /// <summary>"0" pending, "1" success, anything else rejected.</summary>
    public string? status;
    /// <summary>"yyyy-MM-dd HH:mm:ss".</summary>
    public string? added_date;
}

/// <summary>A component of the add-cash screen that holds nothing and does nothing.</summary>
public class AddCashResponse : Component
{
}
