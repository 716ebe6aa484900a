/// <summary>The events of the application bus; each comment names the argument list it carries.</summary>
public enum EventID
{
    /// <summary>[200] when the login was accepted, [-200] when refused.</summary>
    OnLoginOver = 0,

    OnGetOpenOver = 1,

    PaySDK = 2,

    /// <summary>[message text, list of ItemInfo].</summary>
    GetAward = 3,

    /// <summary>[the server's message text].</summary>
    PopuTips = 4,

    /// <summary>[the new balance], or [-1] when refused.</summary>
    CostGem = 5,

    /// <summary>No argument list.</summary>
    RefreshData = 6,

    /// <summary>[the shop service's own goods list].</summary>
    RefreshShop = 7,

    /// <summary>[true while any request is pending].</summary>
    RefreshNetMask = 8,
}
