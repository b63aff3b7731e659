using Twofold.Desktop;
using Twofold.Engine;

namespace Twofold.Tests;

public class LateAudioOutputTests
{
    [Fact]
    public void Sounds_reach_the_device_only_while_it_is_open()
    {
        var clip = new AudioClip("drop", [0.5f], 44100);
        var device = new SilentAudioOutput();
        var output = new LateAudioOutput();

        output.Play(clip, 1f); // before the device opens (the first frame): nowhere, and no fault
        output.Connect(device);
        output.Play(clip, 1f);
        output.Disconnect(); // the device is closing
        output.Play(clip, 1f);

        Assert.Equal((1, clip), (device.PlayCount, device.LastClip));
    }
}
