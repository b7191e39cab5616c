/*
 * Checks what the simulated SDK remembers between runs: mail, pending orders, the cloud save,
 * consent, real name and device id. A second Start in a test stands for a later run, because it
 * disposes the running simulator and installs a new one over the same folder. Call passes a
 * listener to an SDK method, and its answers are read as text such as "onSuccess(1)". Answers are
 * delayed, so a test waits for them before it restarts or makes a call that depends on them.
 */
using Brimvale.Engine;

namespace Brimvale.SdkSimulator.Tests;

public sealed class StoredStateTests : SimulatorTest
{
    /// <summary>
    /// The first mail leaves out the read flag and the second its content, rewards and creation
    /// date, so the list test also covers the defaults.
    /// </summary>
    private const string MAILS = """
        {"mails": [
          {"id": 1, "title": "欢迎", "content": "送你一些金币", "award_prop": [{"productId": "101", "productName": "金币", "num": "100"}], "create_date": "2025-03-01 10:00:00"},
          {"id": 2, "title": "公告", "is_read": 1, "valid_time": 1767225600}
        ]}
        """;

    [Fact]
    public void The_mail_list_carries_each_mails_rewards_as_a_JSON_text()
    {
        AndroidJavaObject sdk = Start(MAILS);

        string list = Call(sdk, "getMailList", "IMailListListener").WaitForOne();

        // The whole text is compared, so field order counts too. award_prop is JSON inside a JSON
        // string, hence the escaped quotes; without rewards it is "[]", while a missing content or
        // date is null and a missing flag is 0.
        Assert.Equal(
            """onSuccess([{"id":1,"template_id":0,"title":"欢迎","content":"送你一些金币","award_prop":"[{\"productId\":\"101\",\"productName\":\"金币\",\"num\":\"100\"}]","is_read":0,"is_receive":0,"create_date":"2025-03-01 10:00:00","valid_time":null},"""
            + """{"id":2,"template_id":0,"title":"公告","content":null,"award_prop":"[]","is_read":1,"is_receive":0,"create_date":null,"valid_time":1767225600}])""",
            list);
    }

    [Fact]
    public void Reading_claiming_and_deleting_mail_is_kept_across_runs()
    {
        AndroidJavaObject sdk = Start(MAILS);
        Assert.Equal("onSuccess(1)", Call(sdk, "getMailReward", "IMailRewardListener", 1).WaitForOne());
        Assert.Equal("onFailed(the rewards were claimed already)", Call(sdk, "getMailReward", "IMailRewardListener", 1).WaitForOne());
        Assert.Equal("onSuccess(2)", Call(sdk, "deleteMail", "IDeleteMailListener", 2).WaitForOne());
        Assert.Equal("onFailed(mail not found)", Call(sdk, "readMail", "IReadMailListener", 2).WaitForOne());

        // The same mails are written to a scenario file with a new random name, so the stored
        // mailbox has to be recognised without relying on that path.
        sdk = Start(MAILS);
        string list = Call(sdk, "getMailList", "IMailListListener").WaitForOne();

        Assert.Contains("\"id\":1,", list);
        // readMail was never called for mail 1, so claiming its rewards must mark it as read as
        // well. Mail 2 is gone, so these flags can only belong to mail 1.
        Assert.Contains("\"is_read\":1,\"is_receive\":1", list);
        Assert.DoesNotContain("\"id\":2,", list);
    }

    [Fact]
    public void A_changed_mail_list_in_the_scenario_fills_the_mailbox_again()
    {
        AndroidJavaObject sdk = Start(MAILS);
        Call(sdk, "deleteMail", "IDeleteMailListener", 1).WaitForOne();

        // A different list replaces the stored mailbox, so the new mail comes first and the old
        // ones do not precede it.
        sdk = Start("""{"mails": [{"id": 5, "title": "新邮件"}]}""");

        Assert.StartsWith("""onSuccess([{"id":5,""", Call(sdk, "getMailList", "IMailListListener").WaitForOne());
    }

    [Fact]
    public void Orders_waiting_for_recovery_stay_until_replenished_even_across_runs()
    {
        const string scenario = """{"pendingOrders": [{"productId": "gem_60", "orderId": "A-1"}, {"productId": "vip", "orderId": "A-2"}]}""";
        AndroidJavaObject sdk = Start(scenario);
        Assert.Equal("""onResult({"data":[{"product_id":"gem_60","order_id":"A-1"},{"product_id":"vip","order_id":"A-2"}]})""",
            Call(sdk, "queryOrder", "IPurchaseQueryOrderListener").WaitForOne());
        // The call takes the order id first and the answer gives the product id first.
        Assert.Equal("onSuccess(gem_60, A-1)", Call(sdk, "replenishOrder", "IPurchaseReplenishOrderListener", "A-1", "gem_60").WaitForOne());

        // The scenario still lists A-1, so its absence below shows that the stored progress wins
        // over an unchanged scenario.
        sdk = Start(scenario);

        Assert.Equal("""onResult({"data":[{"product_id":"vip","order_id":"A-2"}]})""", Call(sdk, "queryOrder", "IPurchaseQueryOrderListener").WaitForOne());
        Assert.Equal("onFailed(gem_60, A-9, order not found)", Call(sdk, "replenishOrder", "IPurchaseReplenishOrderListener", "A-9", "gem_60").WaitForOne());
    }

    [Fact]
    public void The_cloud_save_is_kept_with_its_version_until_deleted()
    {
        AndroidJavaObject sdk = Start();
        Assert.Equal("onFailed(no game data stored)", Call(sdk, "requestGameData", "IGameDataRequestListener").WaitForOne());
        // Waiting here fixes the order of the uploads: the second text is the one kept, and the
        // version read back after the restart is 2.
        Call(sdk, "uploadGameData", "IGameDataUploadListener", "c2F2ZSAx").WaitForOne();
        Assert.Matches(@"^onSuccess\(\d{13}, \d{13}\)$", Call(sdk, "uploadGameData", "IGameDataUploadListener", "c2F2ZSAy").WaitForOne());

        sdk = Start();
        Assert.Matches(@"^onSuccess\(c2F2ZSAy, \d{13}, 2, \d{13}\)$", Call(sdk, "requestGameData", "IGameDataRequestListener").WaitForOne());
        Assert.Equal("onSuccess()", Call(sdk, "deleteGameData", "IGameDataDeleteListener").WaitForOne());
        Assert.Equal("onFailed(no game data stored)", Call(sdk, "requestGameData", "IGameDataRequestListener").WaitForOne());

        // An error message in the scenario makes the upload fail with that text.
        sdk = Start("""{"cloudSave": {"errMsg": "server busy"}}""");
        Assert.Equal("onFailed(server busy)", Call(sdk, "uploadGameData", "IGameDataUploadListener", "x").WaitForOne());
    }

    [Fact]
    public void Consent_real_name_and_device_id_are_remembered_so_later_runs_ask_nothing()
    {
        AndroidJavaObject sdk = Start();
        Call(sdk, "showPrivacyView", "IPrivacyViewListener").WaitForOne();
        // The first check gives three answers, and the later run only one. Waiting for all three
        // lets the check finish before the restart.
        Call(sdk, "checkRealName", "ICheckRealNameListener").WaitFor(3);
        string deviceId = sdk.Call<string>("getDeviceId")!;

        // Interactive mode gives this run its meaning: a forgotten answer would open a dialog and
        // leave the call waiting for a click.
        sdk = Start(interactive: true);

        Assert.Equal("onAccept()", Call(sdk, "showPrivacyView", "IPrivacyViewListener").WaitForOne());
        Assert.Equal("onRealNameVerifySuccess(25)", Call(sdk, "checkRealName", "ICheckRealNameListener").WaitForOne());
        Assert.Equal(deviceId, sdk.Call<string>("getDeviceId"));
        Assert.Null(GameObject.Find("SdkSimulatorDialog"));
    }

    [Fact]
    public void A_broken_state_file_is_set_aside_with_a_warning()
    {
        // Giving consent makes the simulator write its state, so there is a real file to damage;
        // the text below stops in the middle of a value.
        AndroidJavaObject sdk = Start();
        Call(sdk, "showPrivacyView", "IPrivacyViewListener").WaitForOne();
        string path = simulator.statePath;
        File.WriteAllText(path, "{\"consentGiven\": tru");

        sdk = Start();

        // The damaged text must survive unchanged beside the state file, so that it can still be
        // inspected.
        Assert.Equal("{\"consentGiven\": tru", File.ReadAllText(path + ".broken"));
        Assert.Contains(log, l => l.type == LogType.Warning && l.message.Contains(path) && l.message.Contains("starts afresh"));
        // Afresh: at most the default mailbox is written there, nothing of the broken text.
        Assert.True(!File.Exists(path) || !File.ReadAllText(path).Contains("consentGiven\": tru", StringComparison.Ordinal));
    }

    /// <summary>
    /// The row's text also picks the branch through its "a file" prefix, so rewording it can change
    /// what is tested.
    /// </summary>
    [Theory]
    [InlineData("a file where the state folder should be")]
    [InlineData("a folder where the state file should be")]
    public void A_state_that_cannot_be_written_is_kept_in_memory_with_a_warning_and_no_temporary_file(string blocker)
    {
        // This folder and "state.json" must match the paths the simulator uses, and the obstacle
        // must be in place before Start; otherwise nothing blocks the write and the expected
        // warning is missing.
        string stateFolder = Path.Combine(folder, "SdkSimulator");
        if (blocker.StartsWith("a file", StringComparison.Ordinal))
        {
            File.WriteAllText(stateFolder, blocker);
        }
        else
        {
            Directory.CreateDirectory(Path.Combine(stateFolder, "state.json"));
        }
        AndroidJavaObject sdk = Start();

        Assert.Equal("onAccept()", Call(sdk, "showPrivacyView", "IPrivacyViewListener").WaitForOne());
        // With nothing on disk, two equal ids show that the value is held in memory and not made
        // anew per call.
        Assert.Equal(sdk.Call<string>("getDeviceId"), sdk.Call<string>("getDeviceId"));
        Assert.Contains(log, l => l.type == LogType.Warning && l.message.StartsWith("[SdkSimulator] the state could not be written to "));
        // The search covers subfolders because the second obstacle leaves the state folder itself
        // writable, so a leftover could lie there.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp", SearchOption.AllDirectories));
    }
}
