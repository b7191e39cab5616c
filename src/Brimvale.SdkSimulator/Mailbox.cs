using System.Text.Json;
using System.Text.Json.Nodes;
using Brimvale.Engine;

namespace Brimvale.SdkSimulator;

/// <summary>The stored mailbox: listing, reading, claiming rewards and deleting. A scenario's mail list fills it whenever that list changes.</summary>
internal sealed class Mailbox
{
    private readonly SimulatorContext m_context;

    public Mailbox(SimulatorContext context)
    {
        m_context = context;
        if (context.scenario.mails is { } mails)
        {
            string seed = SimulatorJson.Write(mails);
            context.state.Change(d =>
            {
                if (d.mailSeed != seed)
                {
                    d.mailSeed = seed;
                    d.mails = SimulatorJson.Read<List<MailRecord>>(seed)!;
                }
            });
        }
    }

    /// <summary>The list in the SDK's form: each mail's rewards are a JSON array written inside a JSON string.</summary>
    public void GetMailList(AndroidJavaProxy listener)
    {
        if (m_context.scenario.mailFailures.list is { } error)
        {
            m_context.answers.Send(listener, "onFailed", error);
            return;
        }
        string data = m_context.state.Read(d =>
        {
            var list = new JsonArray();
            foreach (MailRecord mail in d.mails)
            {
                var item = (JsonObject)JsonSerializer.SerializeToNode(mail, SimulatorJson.TypeInfo<MailRecord>(SimulatorJson.Options))!;
                item["award_prop"] = SimulatorJson.Write(mail.rewards);
                list.Add(item);
            }
            return list.ToJsonString(SimulatorJson.Options);
        });
        m_context.answers.Send(listener, "onSuccess", m_context.Text("getMailList", data));
    }

    public void ReadMail(int mailId, AndroidJavaProxy listener) => Change(mailId, listener, m_context.scenario.mailFailures.read, mail =>
    {
        mail.isRead = 1;
        return null;
    });

    public void GetMailReward(int mailId, AndroidJavaProxy listener) => Change(mailId, listener, m_context.scenario.mailFailures.claim, mail =>
    {
        if (mail.isReceived == 1)
        {
            return "the rewards were claimed already";
        }
        mail.isReceived = 1;
        mail.isRead = 1;
        return null;
    });

    public void DeleteMail(int mailId, AndroidJavaProxy listener)
    {
        if (m_context.scenario.mailFailures.delete is { } error)
        {
            Answer(listener, mailId, error);
            return;
        }
        bool removed = m_context.state.Change(d => d.mails.RemoveAll(m => m.id == mailId) > 0);
        Answer(listener, mailId, removed ? null : "mail not found");
    }

    // A failure the scenario fixes leaves the mail as it is.
    private void Change(int mailId, AndroidJavaProxy listener, string? fixedError, Func<MailRecord, string?> change)
    {
        string? error = fixedError ?? m_context.state.Change(d => d.mails.Find(m => m.id == mailId) is { } mail ? change(mail) : "mail not found");
        Answer(listener, mailId, error);
    }

    private void Answer(AndroidJavaProxy listener, int mailId, string? error)
    {
        if (error is null)
        {
            m_context.answers.Send(listener, "onSuccess", mailId);
        }
        else
        {
            m_context.answers.Send(listener, "onFailed", error);
        }
    }
}
