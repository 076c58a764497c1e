using System.Globalization;
using Numora.Common;
using Numora.Engine.Headless;

namespace Numora.Tests.Support;

public static class GrownUpsAnswer
{
    /// <summary>Answers the grown-ups' question in front of a link or a prompt, as a grown-up types it.</summary>
    public static void AnswerGrownUps(this TestHost host)
    {
        Assert.True(host.IsVisible(GrownUps.GateName), "the grown-ups' question is asked");
        var gate = host.Get<GrownUpGateScript>(GrownUps.GateName);
        host.Type(gate.Gate.Answer.ToString(CultureInfo.InvariantCulture));
        host.Tap(GrownUps.GateName + "/Card/OkButton");
    }
}
