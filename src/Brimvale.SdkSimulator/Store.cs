using System.Globalization;
using System.Text.Json.Serialization;
using Brimvale.Engine;

namespace Brimvale.SdkSimulator;

/// <summary>
/// Purchases and their orders. A paid purchase is delivered with its success answer; a pending
/// one (paid, result lost) waits in the stored orders until the game queries and replenishes it.
/// </summary>
internal sealed class Store
{
    public const string PENDING_ERROR = "payment not confirmed; the order waits for recovery";
    public const string DECLINED_ERROR = "payment declined";

    private readonly SimulatorContext m_context;

    public Store(SimulatorContext context)
    {
        m_context = context;
        // Reads m_context, so it must follow the assignment; seeding here puts the scenario's
        // orders in the state before the first query.
        SeedPendingOrders();
    }

    public void Purchase(string? productId, string? productName, string? price, AndroidJavaProxy listener)
    {
        // The answer fixed for this product comes first, then the one under ANY_PRODUCT; a null
        // product id goes straight to the latter. With neither, the dialog decides when
        // interactive, and otherwise the purchase succeeds.
        Scenario.PurchaseAnswer? answer = productId is not null && m_context.scenario.purchases.TryGetValue(productId, out Scenario.PurchaseAnswer? fixedAnswer)
            ? fixedAnswer
            : m_context.scenario.purchases.GetValueOrDefault(Scenario.ANY_PRODUCT);
        if (answer is null && m_context.interactive)
        {
            SimulatorDialog.Show(
                "支付（模拟）",
                $"购买 {productName}\n价格 {price}",
                ("支付", d => Answered(d, productId, listener, Scenario.PurchaseOutcome.Success, null)),
                ("取消", d => Answered(d, productId, listener, Scenario.PurchaseOutcome.Cancel, null)),
                ("支付失败", d => Answered(d, productId, listener, Scenario.PurchaseOutcome.Failed, DECLINED_ERROR)),
                ("已支付，结果丢失", d => Answered(d, productId, listener, Scenario.PurchaseOutcome.Pending, null)));
            // Nothing has been sent to the listener yet; the chosen button does that through
            // Answered.
            return;
        }
        answer ??= new Scenario.PurchaseAnswer(Scenario.PurchaseOutcome.Success, null);
        Answer(productId, listener, answer.outcome, answer.errMsg);
    }

    public void QueryOrder(AndroidJavaProxy listener)
    {
        OrderRecord[] pending = m_context.state.Read(d => d.orders.Where(o => !o.delivered).ToArray());
        string data = SimulatorJson.Write(new PendingOrders([.. pending.Select(o => new PendingOrder(o.productId, o.orderId))]));
        m_context.answers.Send(listener, "onResult", m_context.Text("queryOrder", data));
    }

    public void ReplenishOrder(string? orderId, string? productId, AndroidJavaProxy listener)
    {
        // A failure the scenario fixes leaves the order waiting.
        string? error = m_context.scenario.replenishError ?? m_context.state.Change(d =>
        {
            // Lookup, checks and marking share one Change, so two calls for the same order cannot
            // both succeed.
            OrderRecord? order = d.orders.Find(o => o.orderId == orderId);
            if (order is null)
            {
                return "order not found";
            }
            if (order.productId != productId)
            {
                return "the order is for another product";
            }
            if (order.delivered)
            {
                return "the order was delivered already";
            }
            order.delivered = true;
            return null;
        });
        if (error is null)
        {
            m_context.answers.Send(listener, "onSuccess", productId, orderId);
        }
        else
        {
            m_context.answers.Send(listener, "onFailed", productId, orderId, error);
        }
    }

    private void Answered(SimulatorDialog dialog, string? productId, AndroidJavaProxy listener, Scenario.PurchaseOutcome outcome, string? errMsg)
    {
        dialog.Close();
        Answer(productId, listener, outcome, errMsg);
    }

    private void Answer(string? productId, AndroidJavaProxy listener, Scenario.PurchaseOutcome outcome, string? errMsg)
    {
        SimulatorLog.Info($"purchase {productId}: {outcome.ToString().ToLowerInvariant()}");
        switch (outcome)
        {
            case Scenario.PurchaseOutcome.Success:
                m_context.answers.Send(listener, "onSuccess", productId, NewOrder(productId, delivered: true));
                break;
            case Scenario.PurchaseOutcome.Pending:
                // Stored before the failure is sent, so a game that queries from within onFailed
                // already finds the order.
                NewOrder(productId, delivered: false);
                m_context.answers.Send(listener, "onFailed", productId, PENDING_ERROR);
                break;
            case Scenario.PurchaseOutcome.Cancel:
                m_context.answers.Send(listener, "onCancel", productId);
                break;
            default:
                m_context.answers.Send(listener, "onFailed", productId, errMsg);
                break;
        }
    }

    private string NewOrder(string? productId, bool delivered) => m_context.state.Change(d =>
    {
        // A counter at 7 gives the suffix 0007 and leaves 8 in the state, so two orders within the
        // same second still get different ids.
        string orderId = "SIM" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + d.nextOrder++.ToString("D4", CultureInfo.InvariantCulture);
        d.orders.Add(new OrderRecord { productId = productId ?? string.Empty, orderId = orderId, delivered = delivered });
        return orderId;
    });

    // Orders a scenario adds wait for recovery once; a changed list adds its new orders.
    private void SeedPendingOrders()
    {
        if (m_context.scenario.pendingOrders is not { } seeded)
        {
            return;
        }
        string seed = SimulatorJson.Write(seeded);
        m_context.state.Change(d =>
        {
            if (d.orderSeed == seed)
            {
                return;
            }
            d.orderSeed = seed;
            // If the list grows from A to A and B, only B is added, and an A already delivered
            // stays delivered. The check runs lazily, one order at a time, so an id repeated
            // within the list is also added once.
            foreach (OrderRecord order in seeded.Where(o => d.orders.TrueForAll(known => known.orderId != o.orderId)))
            {
                d.orders.Add(new OrderRecord { productId = order.productId, orderId = order.orderId });
            }
        });
    }

    /// <summary>The answer to "queryOrder": the paid orders still waiting for delivery.</summary>
    internal sealed record PendingOrders([property: JsonPropertyName("data")] IReadOnlyList<PendingOrder> data);

    internal sealed record PendingOrder([property: JsonPropertyName("product_id")] string productId, [property: JsonPropertyName("order_id")] string orderId);
}
