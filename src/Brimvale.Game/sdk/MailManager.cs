/*
 * Each operation follows one path: the public method stores the caller's callback in that
 * operation's static field, then calls the SDK with a new listener, which turns the answer into a
 * result object for that callback. The listeners hand the field over inside a lambda, so it is
 * read when the lambda runs, not when the request is sent. A field holds one callback, and a
 * second request of the same kind replaces it, so wait for one answer before asking again. The
 * drain loop in RatingManager brings the answers to the main thread.
 */
using Brimvale.Engine;

namespace Brimvale.SDK;

/// <summary>The player's server mailbox: the mail list, marking a mail read, claiming its rewards and deleting it.</summary>
public sealed class MailManager
{
    private static MailManager? manager;
    private static Action<MailListResult>? mailListCallback;
    private static Action<ReadMailResult>? readMailCallback;
    private static Action<MailAttachResult>? mailAttachCallback;
    private static Action<DeleteMailResult>? deleteMailCallback;

    /// <summary>
    /// Runs once, before the first use of the class, so the handler is added a single time. A reset
    /// drops the callers' delegates; the manager object itself stays, as it holds no state of its
    /// own.
    /// </summary>
    static MailManager() => FrameLoop.Resetting += () =>
    {
        mailListCallback = null;
        readMailCallback = null;
        mailAttachCallback = null;
        deleteMailCallback = null;
    };

    public static MailManager GetInstance => manager ??= new MailManager();

    public void GetMailList(Action<MailListResult> callback)
    {
        // Stored before the SDK call, so that an answer that comes at once finds this callback and
        // not that of an earlier request.
        mailListCallback = callback;
        AndroidJavaManager.Sdk.Call("getMailList", new IMailListListener());
    }

    public void ReadMail(int mailId, Action<ReadMailResult> callback)
    {
        readMailCallback = callback;
        AndroidJavaManager.Sdk.Call("readMail", mailId, new IReadMailListener());
    }

    public void GetMailAttach(int mailId, Action<MailAttachResult> callback)
    {
        mailAttachCallback = callback;
        // The SDK calls this operation getMailReward; the string has to follow the SDK's name, not
        // the name of this method.
        AndroidJavaManager.Sdk.Call("getMailReward", mailId, new IMailRewardListener());
    }

    public void DeleteMail(int mailId, Action<DeleteMailResult> callback)
    {
        deleteMailCallback = callback;
        AndroidJavaManager.Sdk.Call("deleteMail", mailId, new IDeleteMailListener());
    }

    public sealed class MailListResult
    {
        public bool IsSuccess { get; set; }

        public List<MailInfo>? MailInfos { get; set; }

        public string? ErrMsg { get; set; }
    }

    public sealed class ReadMailResult
    {
        public bool IsSuccess { get; set; }

        /// <summary>
        /// Set only on success. The failure answer carries no id, so this stays 0 and the caller
        /// has to remember which mail it asked for.
        /// </summary>
        public int MailId { get; set; }

        public string? ErrMsg { get; set; }
    }

    public sealed class MailAttachResult
    {
        public bool IsSuccess { get; set; }

        public int MailId { get; set; }

        public string? ErrMsg { get; set; }
    }

    public sealed class DeleteMailResult
    {
        public bool IsSuccess { get; set; }

        public int MailId { get; set; }

        public string? ErrMsg { get; set; }
    }

    public sealed class IMailListListener : SdkListener
    {
        /// <summary>
        /// The base receives the class's own name, so renaming the class changes that string too.
        /// </summary>
        public IMailListListener()
            : base(nameof(IMailListListener))
        {
        }

        /// <summary>Parsed here, on the SDK's thread: a malformed list never reaches the caller as data.</summary>
        public void onSuccess(string? data)
        {
            SdkLoggerUtils.Log("GetMailList onSuccess, data: " + data);
            // A rewards text that cannot be read makes RewardPropListConverter throw, so nine good
            // mails and one bad one give a failure with the parser's message, not a list of nine.
            Parse<List<MailInfo>, MailListResult>(data, () => mailListCallback,
                mails => new MailListResult { IsSuccess = true, MailInfos = mails },
                error => new MailListResult { IsSuccess = false, ErrMsg = error },
                error => SdkLoggerUtils.Log("GetMailList onSuccess, but json error: " + error));
        }

        public void onFailed(string? errMsg) =>
            Answer("GetMailList onFailed, errMsg: " + errMsg, () => mailListCallback,
                () => new MailListResult { IsSuccess = false, ErrMsg = errMsg });
    }

    public sealed class IReadMailListener : SdkListener
    {
        public IReadMailListener()
            : base(nameof(IReadMailListener))
        {
        }

        public void onSuccess(int mailId) =>
            Answer("ReadMail onSuccess, mailId: " + mailId, () => readMailCallback, () => new ReadMailResult { IsSuccess = true, MailId = mailId });

        public void onFailed(string? errMsg) =>
            Answer("ReadMail onFailed, errMsg: " + errMsg, () => readMailCallback, () => new ReadMailResult { IsSuccess = false, ErrMsg = errMsg });
    }

    public sealed class IMailRewardListener : SdkListener
    {
        public IMailRewardListener()
            : base(nameof(IMailRewardListener))
        {
        }

        public void onSuccess(int mailId) =>
            Answer("MailReward onSuccess, mailId: " + mailId, () => mailAttachCallback, () => new MailAttachResult { IsSuccess = true, MailId = mailId });

        public void onFailed(string? errMsg) =>
            Answer("MailReward onFailed, errMsg: " + errMsg, () => mailAttachCallback, () => new MailAttachResult { IsSuccess = false, ErrMsg = errMsg });
    }

    public sealed class IDeleteMailListener : SdkListener
    {
        public IDeleteMailListener()
            : base(nameof(IDeleteMailListener))
        {
        }

        public void onSuccess(int mailId) =>
            Answer("DeleteMail onSuccess, mailId: " + mailId, () => deleteMailCallback, () => new DeleteMailResult { IsSuccess = true, MailId = mailId });

        public void onFailed(string? errMsg) =>
            Answer("DeleteMail onFailed, errMsg: " + errMsg, () => deleteMailCallback, () => new DeleteMailResult { IsSuccess = false, ErrMsg = errMsg });
    }
}
