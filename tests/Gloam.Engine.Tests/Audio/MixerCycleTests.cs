using Gloam.Engine.Audio;
using Gloam.Engine.Tests.Content;

namespace Gloam.Engine.Tests.Audio;

public class MixerCycleTests
{
    [Theory]
    [InlineData("""{ "asset": { "type": "AudioMixerGroup", "_parent": "asset:Audio/A" } }""", """{ "asset": { "type": "AudioMixerGroup" } }""")]
    [InlineData("""{ "asset": { "type": "AudioMixerGroup", "_parent": "asset:Audio/B" } }""", """{ "asset": { "type": "AudioMixerGroup", "_parent": "asset:Audio/A" } }""")]
    public void Groups_that_are_their_own_parents_give_a_level_and_the_load_goes_on(string a, string b)
    {
        using var folder = new ContentFolder()
            .Scene("Hall", """
                { "objects": [
                  { "name": "Bell", "components": [ { "type": "AudioSource", "_output": "asset:Audio/A", "_playOnAwake": false } ] },
                  { "name": "Gong", "components": [ { "type": "AudioSource", "_output": "asset:Audio/B", "_playOnAwake": false } ] },
                ] }
                """)
            .Resource("Audio/A", a)
            .Resource("Audio/B", b);
        using var w = new TestWorld();
        folder.Install(w.Runtime);
        w.LoadScene("Hall");
        w.Step(2);
        foreach (var name in new[] { "Bell", "Gong" })
        {
            var group = w.Root(name).GetComponent<AudioSource>()!.OutputAudioMixerGroup;
            Assert.NotNull(group);
            Assert.InRange(group.Gain, 0f, 100f);
        }
        Assert.Contains(w.Log.Errors, e => e.Contains("lead back to themselves", StringComparison.Ordinal));
    }
}
