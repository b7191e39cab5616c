using System.Globalization;
using Brimvale.Engine;

namespace Brimvale.SdkSimulator;

/// <summary>
/// A rewarded ad played by hand: a dialog stands for the video and counts down its seconds. Its
/// buttons produce the other states: a click on the ad, a skip, a close, a playback error. The
/// video's end gives the completion and the reward; a skipped or closed video gives none.
/// </summary>
internal sealed class AdPlayback
{
    public const string TITLE = "激励视频（模拟）";

    private readonly SimulatorContext m_context;
    private readonly AndroidJavaProxy m_listener;
    private readonly SimulatorDialog m_dialog;
    private float m_left;
    private bool m_playing = true;

    private AdPlayback(SimulatorContext context, AndroidJavaProxy listener)
    {
        m_context = context;
        m_listener = listener;
        m_left = context.scenario.adSeconds;
        m_dialog = SimulatorDialog.Show(TITLE, Remaining(),
            ("点击广告", _ => Send("barClick")),
            ("跳过", _ => Skip()),
            ("关闭", _ => Close()),
            ("播放出错", _ => Fail()));
        m_dialog.EveryFrame(Tick);
        Send("show");
    }

    public static void Show(SimulatorContext context, AndroidJavaProxy listener) => _ = new AdPlayback(context, listener);

    /// <summary>The listener call of one state of a playback, by its scenario name.</summary>
    public static (string method, object?[] args) Answer(string state, Scenario.AdReward reward) => state switch
    {
        "show" => ("onAdShow", []),
        "barClick" => ("onAdVideoBarClick", []),
        "close" => ("onAdClose", []),
        "complete" => ("onVideoComplete", []),
        "error" => ("onVideoError", []),
        "skip" => ("onSkippedVideo", []),
        _ => ("onRewardArrived", [reward.valid, reward.ecpm, reward.adnName, reward.adId]),
    };

    private string Remaining() =>
        "视频播放中，还剩 " + Math.Ceiling(m_left).ToString(CultureInfo.InvariantCulture) + " 秒\n看完可得奖励";

    // Each state one delay from now, not a sequence: a button pressed right after the video's end
    // must not answer before the reward.
    private void Send(params string[] states)
    {
        SimulatorLog.Info("reward ad: " + string.Join(", ", states));
        foreach (string state in states)
        {
            (string method, object?[] args) = Answer(state, m_context.scenario.adReward);
            m_context.answers.Send(m_listener, method, args);
        }
    }

    private void Tick(float seconds)
    {
        if (!m_playing)
        {
            return;
        }
        m_left -= seconds;
        if (m_left > 0)
        {
            m_dialog.message = Remaining();
            return;
        }
        m_playing = false;
        m_dialog.message = "播放完成，奖励已发放\n可以关闭了";
        Send("complete", "reward");
    }

    private void Skip()
    {
        if (!m_playing)
        {
            return;
        }
        m_playing = false;
        m_dialog.message = "已跳过，没有奖励\n可以关闭了";
        Send("skip");
    }

    private void Close()
    {
        m_playing = false;
        m_dialog.Close();
        Send("close");
    }

    private void Fail()
    {
        if (!m_playing)
        {
            return;
        }
        m_playing = false;
        m_dialog.Close();
        Send("error");
    }
}
