using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;

namespace Brintu.App.Account;

/// <summary>
/// The payout requests of the winnings rows, all to one path; the service tells them apart by the payment
/// word. PayPal takes two steps (the service's confirmation text, then the same request confirmed); the
/// bank payout answers with an address that opens in the system browser. Every answer fills the popup
/// texts first. A prize has at most one request in flight: a second tap while one is under way is dropped.
/// </summary>
public sealed class WebRequest_Brintu_Payment_Withdrawal : WebRequestEndpoint
{
    public const string PathWithdrawal = "/auth/user-withdrawal";
    public const string PayPal = "paypal", Brite = "brite", Status = "green";

    public EventVariable? onPaypalPaymentSuccess;
    /// <summary>Fired when the PayPal confirmation went through (the first step fires <see cref="onPaypalPaymentSuccess"/>).</summary>
    public EventVariable? onPaypalPaymentConfirmed;
    public GlobalDelegate? payPalPaymentPopup_Confirm;
    public GlobalDelegate? foldableItemUnCollapseEvent;
    /// <summary>Opens the bank payout's address; the system browser unless a page sets another.</summary>
    public Func<string, bool> openWithdrawURL = Browser.Open;

    public string _paypalPaymentId = "";
    public string _paymentMethod = "";

    /// <summary>The payment word of the answer being handled (or last handled).</summary>
    public string LastPayment { get; private set; } = "";

    readonly HashSet<string> inFlight = new(StringComparer.Ordinal);

    /// <summary>True while a request for the prize is on its way.</summary>
    public bool IsInFlight(string? id) => inFlight.Contains(id ?? "");

    /// <summary>Asks again for the last prize's status (a retry).</summary>
    public override void Execute() => ExecutePayStatusButton(_paypalPaymentId);

    public void ExecutePayStatusButton(string paymentId) =>
        Request(Status, paymentId, json =>
        {
            SetupPopup(json.body);
            Fire(json.ok ? onSuccess : onFail);
        });

    public void ExecutePayPalPaymentPopup(string paymentMethod, string paymentId)
    {
        if (IsInFlight(paymentId)) { Dropped(paymentId); return; }
        _paypalPaymentId = paymentId ?? "";
        _paymentMethod = paymentMethod ?? "";
        Request(_paymentMethod, _paypalPaymentId, a =>
        {
            SetupPopup(a.body);
            if (!a.ok) { Log.Info("failed paypal payment popup"); Fire(onFail); return; }
            Log.Info("success paypal payment popup");
            Fire(onSuccess);
            Fire(onPaypalPaymentSuccess);
        });
    }

    public void ExecutePayPalPaymentConfirmation() =>
        Request(_paymentMethod, _paypalPaymentId, a =>
        {
            SetupPopup(a.body);
            if (!a.ok) { Fire(onFail); return; }
            Fire(onPaypalPaymentConfirmed);
            FoldRow();
        });

    /// <summary>Left by the confirmation popup for what the page expects of it: only whether the last request was PayPal.</summary>
    public bool ConfirmPayPalPaymentEvent() => _paymentMethod == PayPal;

    public void ExecuteBritePayment(string paymentMethod, string paymentId) =>
        Request(paymentMethod, paymentId, a =>
        {
            SetupPopup(a.body);
            if (!a.ok) { Fire(onFail); return; }
            TryRead<Withdrawal>(a.body, out var w);
            FoldRow();
            if (!openWithdrawURL(w.url ?? "")) Log.Warning("WebRequest_Brintu_Payment_Withdrawal: the bank page could not be opened");
            Fire(onSuccess);
        });

    void FoldRow()
    {
        if (foldableItemUnCollapseEvent == null) return;
        foldableItemUnCollapseEvent.active = true;
        foldableItemUnCollapseEvent.Execute();
    }

    void Request(string payment, string? id, Action<(bool ok, string body)> done)
    {
        string key = id ?? "";
        if (!inFlight.Add(key)) { Dropped(key); return; }
        bool sent = Send(PathWithdrawal, RequestType.POST, HeaderAutorizationType.BEARER, new WithdrawalPOST { payment = payment, id = key }, r =>
        {
            inFlight.Remove(key);
            LastPayment = payment;
            done((r.IsSuccess, Decode(r)));
        });
        if (sent) Fire(onExecute);
    }

    static void Dropped(string id) => Log.Info("WebRequest_Brintu_Payment_Withdrawal: a request for " + id + " is already on its way");
}
