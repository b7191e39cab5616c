/*
 * Sends three kinds of request to the SDK, each with its own static callback field and its own
 * listener that builds the result. Recovering an order takes two of them in turn: QueryOrder gives
 * the undelivered orders as OrderItem objects, and the ids of such an item then go into
 * ReplenishOrder. A field keeps only the latest callback, so a second request of one kind before
 * the first is answered leaves both answers to the newer caller.
 */
using Brimvale.Engine;
using Newtonsoft.Json;

namespace Brimvale.SDK;

/// <summary>Buys products, asks for orders paid but not delivered, and asks for such an order to be completed (replenished).</summary>
public sealed class PayManager
{
    /// <summary>The member of the order query answer that holds the orders.</summary>
    public const string ORDERS_MEMBER = "data";

    private static PayManager? instance;
    private static Action<PurchasePayResult>? payCallback;
    private static Action<PurchaseQueryOrderResult>? queryOrderCallback;
    private static Action<PurchaseReplenishOrderResult>? replenishOrderCallback;

    /// <summary>
    /// A reset clears the callbacks only. The instance can stay, because everything a request
    /// leaves behind is in these static fields.
    /// </summary>
    static PayManager() => FrameLoop.Resetting += () =>
    {
        payCallback = null;
        queryOrderCallback = null;
        replenishOrderCallback = null;
    };

    public static PayManager GetInstance => instance ??= new PayManager();

    /// <param name="price">A display text of the caller's; the bridge does not read it.</param>
    public void Purchase(string productId, string productName, string price, Action<PurchasePayResult> callback)
    {
        SdkLoggerUtils.Log("purchase enter, productId: " + productId + ", productName: " + productName + ", price: " + price);
        // Has to come before the SDK call: no request id is passed along, so this field is the
        // only link from the answer back to the caller.
        payCallback = callback;
        AndroidJavaManager.Sdk.Call("purchase", productId, productName, price, new IPurchasePayListener());
    }

    public void QueryOrder(Action<PurchaseQueryOrderResult> callback)
    {
        queryOrderCallback = callback;
        AndroidJavaManager.Sdk.Call("queryOrder", new IPurchaseQueryOrderListener());
    }

    /// <summary>Takes the order id first; the answers give the product id first.</summary>
    public void ReplenishOrder(string orderId, string productId, Action<PurchaseReplenishOrderResult> callback)
    {
        replenishOrderCallback = callback;
        AndroidJavaManager.Sdk.Call("replenishOrder", orderId, productId, new IPurchaseReplenishOrderListener());
    }

    public sealed class PurchasePayResult
    {
        public bool IsSuccess { get; set; }

        public string? ProductId { get; set; }

        /// <summary>
        /// Set only when the purchase succeeds; a failure or a cancel gives just the product id.
        /// </summary>
        public string? OrderId { get; set; }

        /// <summary>
        /// Holds the SDK's message after a failure, or the fixed text "cancel" when the player
        /// backs out.
        /// </summary>
        public string? ErrMsg { get; set; }
    }

    public sealed class PurchaseQueryOrderResult
    {
        public bool IsSuccess { get; set; }

        /// <summary>
        /// Can be null on success too: the answer {"data":null} has the member, so it passes as a
        /// success without a list. Check for null before looping over it.
        /// </summary>
        public List<OrderItem>? Data { get; set; }

        public string? ErrMsg { get; set; }
    }

    public sealed class PurchaseReplenishOrderResult
    {
        public bool IsSuccess { get; set; }

        public string? OrderId { get; set; }

        public string? ProductId { get; set; }

        public string? ErrMsg { get; set; }
    }

    public sealed class OrderItem
    {
        /// <summary>
        /// The key in the SDK's JSON. ToString writes the same keys, for example
        /// {"product_id":"p1","order_id":"o7"}.
        /// </summary>
        [JsonProperty("product_id")]
        public string? ProductId;

        [JsonProperty("order_id")]
        public string? OrderId;

        public override string ToString() => JsonConvert.SerializeObject(this);
    }

    public sealed class IPurchasePayListener : SdkListener
    {
        public IPurchasePayListener()
            : base(nameof(IPurchasePayListener))
        {
        }

        public void onSuccess(string? productId, string? orderId) =>
            Answer("purchase pay success, productId = " + productId + " orderId = " + orderId, () => payCallback,
                () => new PurchasePayResult { IsSuccess = true, OrderId = orderId, ProductId = productId });

        public void onFailed(string? productId, string? errMsg) =>
            Answer("purchase pay failed, productId = " + productId + " errMsg = " + errMsg, () => payCallback,
                () => new PurchasePayResult { IsSuccess = false, ErrMsg = errMsg, ProductId = productId });

        /// <summary>
        /// A cancel has no flag of its own: it arrives as IsSuccess false, and callers can tell it
        /// from a failure only by this exact message, so changing the text changes what they see.
        /// </summary>
        public void onCancel(string? productId) =>
            Answer("purchase pay cancel", () => payCallback,
                () => new PurchasePayResult { IsSuccess = false, ErrMsg = "cancel", ProductId = productId });
    }

    public sealed class IPurchaseQueryOrderListener : SdkListener
    {
        public IPurchaseQueryOrderListener()
            : base(nameof(IPurchaseQueryOrderListener))
        {
        }

        /// <summary>Parsed here, on the SDK's thread; an unreadable text becomes a failure carrying the parser's message.</summary>
        public void onResult(string? data)
        {
            SdkLoggerUtils.Log("purchase query order success, data = " + data);
            // The answer is an object whose members must each be a list of orders or null.
            // {"data":[{"product_id":"p1","order_id":"o7"}]} succeeds with one order; an extra
            // member such as "code":0 cannot be read as a list and fails the whole answer; a bare
            // JSON null gives "json error".
            Parse<Dictionary<string, List<OrderItem>?>, PurchaseQueryOrderResult>(data, () => queryOrderCallback,
                orders => orders is null
                    ? new PurchaseQueryOrderResult { IsSuccess = false, ErrMsg = "json error" }
                    : new PurchaseQueryOrderResult { IsSuccess = true, Data = Orders(orders) },
                error => new PurchaseQueryOrderResult { IsSuccess = false, ErrMsg = error });
        }

        // An answer without the member cannot be delivered: the drain pass reports it.
        private static List<OrderItem>? Orders(Dictionary<string, List<OrderItem>?> answer) =>
            answer.TryGetValue(ORDERS_MEMBER, out List<OrderItem>? orders)
                ? orders
                : throw new KeyNotFoundException($"The order query answer has no \"{ORDERS_MEMBER}\" member; its orders are not delivered.");
    }

    public sealed class IPurchaseReplenishOrderListener : SdkListener
    {
        public IPurchaseReplenishOrderListener()
            : base(nameof(IPurchaseReplenishOrderListener))
        {
        }

        /// <summary>
        /// Product id first, the reverse of ReplenishOrder. Both are strings, so the compiler would
        /// not notice a swap.
        /// </summary>
        public void onSuccess(string? productId, string? orderId) =>
            Answer("replenish order success, productId = " + productId + ", orderId = " + orderId, () => replenishOrderCallback,
                () => new PurchaseReplenishOrderResult { IsSuccess = true, ProductId = productId, OrderId = orderId });

        /// <summary>
        /// Both ids come back with a failure, so the caller can tell which order was refused and
        /// ask again.
        /// </summary>
        public void onFailed(string? productId, string? orderId, string? errMsg) =>
            Answer("replenish order failed, productId = " + productId + ", orderId = " + orderId + ", errMsg = " + errMsg, () => replenishOrderCallback,
                () => new PurchaseReplenishOrderResult { IsSuccess = false, ErrMsg = errMsg, ProductId = productId, OrderId = orderId });
    }
}
