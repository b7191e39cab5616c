using Brimvale.Engine;

namespace Brimvale.SdkSimulator;

/// <summary>
/// Consent, real-name verification, anti-addiction and the exit dialog. An answer the scenario
/// fixes is given as it says; otherwise what the player answered before is remembered, and what is
/// still open is asked in a dialog (interactive mode) or granted.
/// </summary>
internal sealed class Compliance
{
    public const int ADULT_AGE = 25;
    public const int MINOR_AGE = 15;
    public const string VERIFY_FAILED = "实名信息校验失败";

    private readonly SimulatorContext m_context;

    public Compliance(SimulatorContext context) => m_context = context;

    private Scenario scenario => m_context.scenario;

    public void ShowPrivacyView(AndroidJavaProxy listener)
    {
        bool? stored = m_context.state.Read(d => d.consentGiven);
        bool? answer = scenario.privacyAccepted ?? (stored == true ? true : m_context.interactive ? null : true);
        if (answer is { } accepted)
        {
            AnswerPrivacy(listener, accepted);
            return;
        }
        SimulatorDialog.Show(
            "用户协议与隐私政策",
            "欢迎来到游戏！我们会按照《用户协议》和《隐私政策》收集和使用必要的信息，以便为你提供服务。请阅读并同意后开始游戏。",
            ("同意", d =>
            {
                d.Close();
                AnswerPrivacy(listener, true);
            }
        ),
            ("拒绝并退出", d =>
            {
                d.Close();
                AnswerPrivacy(listener, false);
            }
        ));
    }

    public void CheckRealName(AndroidJavaProxy listener)
    {
        if (scenario.realName is { } attempts)
        {
            var answers = new List<(string, object?[])> { ("onRealNameDialogShown", []) };
            foreach (Scenario.RealNameAttempt attempt in attempts)
            {
                answers.Add(("onRealNameVerifyButtonClicked", []));
                if (attempt.age is { } age)
                {
                    m_context.state.Change(d => d.realNameAge = age);
                    answers.Add(("onRealNameVerifySuccess", [age]));
                    break;
                }
                answers.Add(("onRealNameVerifyFailed", [attempt.errMsg]));
            }
            m_context.answers.Sequence(listener, answers.ToArray());
            return;
        }
        if (m_context.state.Read(d => d.realNameAge) is { } verified)
        {
            m_context.answers.Send(listener, "onRealNameVerifySuccess", verified);
            return;
        }
        if (!m_context.interactive)
        {
            m_context.state.Change(d => d.realNameAge = ADULT_AGE);
            m_context.answers.Sequence(listener, ("onRealNameDialogShown", []), ("onRealNameVerifyButtonClicked", []), ("onRealNameVerifySuccess", [ADULT_AGE]));
            return;
        }
        m_context.answers.Send(listener, "onRealNameDialogShown");
        SimulatorDialog.Show(
            "实名认证",
            "根据国家相关规定，游戏用户需要进行实名认证。（模拟）请选择认证结果：",
            ($"认证为成年人（{ADULT_AGE} 岁）", d => Verified(d, listener, ADULT_AGE)),
            ($"认证为未成年人（{MINOR_AGE} 岁）", d => Verified(d, listener, MINOR_AGE)),
            ("认证失败", d =>
            {
                d.message = VERIFY_FAILED + "，请重新认证。";
                m_context.answers.Sequence(listener, ("onRealNameVerifyButtonClicked", []), ("onRealNameVerifyFailed", [VERIFY_FAILED]));
            }
        ));
    }

    /// <summary>Checks the id-card number; the name and the number are neither logged nor kept, only the age.</summary>
    public void RealNameApi(string? name, string? idCard, AndroidJavaProxy listener)
    {
        if (scenario.realNameApiFailure is { } failure)
        {
            m_context.answers.Send(listener, "onFailed", failure.errCode, failure.errMsg);
        }
        else if (string.IsNullOrWhiteSpace(name))
        {
            m_context.answers.Send(listener, "onFailed", 1001, "姓名不能为空");
        }
        else if (!IdCard.TryGetAge(idCard, DateTime.Today, out int age))
        {
            m_context.answers.Send(listener, "onFailed", 1002, "身份证号码无效");
        }
        else
        {
            m_context.state.Change(d => d.realNameAge = age);
            m_context.answers.Send(listener, "onSuccess");
        }
    }

    public void GetAntiAddiction(AndroidJavaProxy listener)
    {
        if (scenario.antiAddictionFailure is { } failure)
        {
            m_context.answers.Send(listener, "onFailed", failure.errCode, failure.errMsg);
        }
        else
        {
            m_context.answers.Send(listener, "onSuccess");
        }
    }

    public void ExitGame(string? title, string? message, string? confirm, string? cancel)
    {
        if (!m_context.interactive)
        {
            if (scenario.exitConfirmed)
            {
                SimulatorLog.Info("exitGame: confirmed, quitting");
                Application.Quit();
            }
            return;
        }
        SimulatorDialog.Show(title ?? string.Empty, message ?? string.Empty,
            (confirm ?? "确定", d =>
            {
                d.Close();
                Application.Quit();
            }
        ),
            (cancel ?? "取消", d => d.Close()));
    }

    private void AnswerPrivacy(AndroidJavaProxy listener, bool accepted)
    {
        m_context.state.Change(d => d.consentGiven = accepted);
        SimulatorLog.Info(accepted ? "privacy consent given" : "privacy consent refused");
        m_context.answers.Send(listener, accepted ? "onAccept" : "onReject");
    }

    private void Verified(SimulatorDialog dialog, AndroidJavaProxy listener, int age)
    {
        dialog.Close();
        m_context.state.Change(d => d.realNameAge = age);
        m_context.answers.Sequence(listener, ("onRealNameVerifyButtonClicked", []), ("onRealNameVerifySuccess", [age]));
    }
}
