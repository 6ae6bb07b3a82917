/*
 * Follows a graphics quality level from its sources to its effects. CommandLine.Parse yields an
 * optional level, QualityLevel.Resolve puts that above the stored preference and falls back to
 * Medium, and QualityLevel.Of turns the level into the settings for multisampling and lights per
 * object.
 */
using Gloam.Desktop.Drawing;
using Gloam.Engine.Storage;

namespace Gloam.Desktop.Tests.Drawing;

public class GraphicsQualityTests
{
    [Theory]
    [InlineData(null, null, GraphicsQuality.Medium)]          // nothing stored: the default
    [InlineData(0, null, GraphicsQuality.Low)]
    [InlineData(2, null, GraphicsQuality.High)]
    [InlineData(7, null, GraphicsQuality.Medium)]             // a value no level has
    [InlineData(-1, null, GraphicsQuality.Medium)]
    [InlineData(0, GraphicsQuality.High, GraphicsQuality.High)] // --quality wins over Settings
    public void The_stored_preference_picks_the_level_unless_the_command_line_fixed_one(int? stored, GraphicsQuality? overridden, GraphicsQuality expected)
    {
        // The random folder means the store starts with nothing in it. A null row leaves the key
        // unset, which must differ from storing 0, since 0 is Low.
        var prefs = new PreferenceStore(Path.Combine(Path.GetTempPath(), "gloam-tests", Guid.NewGuid().ToString("N"), "prefs.json"));
        if (stored is int v) prefs.SetInt(QualityLevel.PreferenceKey, v);
        Assert.Equal(expected, QualityLevel.Resolve(prefs, overridden));
    }

    [Fact]
    public void Only_high_multisamples_and_only_low_limits_the_lights()
    {
        Assert.Equal((false, 2), (QualityLevel.Of(GraphicsQuality.Low).Multisample, QualityLevel.Of(GraphicsQuality.Low).LightsPerObject));
        // Comparing with LitShader.MaxLights instead of a number keeps this true when the shader's
        // limit changes; only Low's 2 is fixed here.
        Assert.Equal((false, LitShader.MaxLights), (QualityLevel.Of(GraphicsQuality.Medium).Multisample, QualityLevel.Of(GraphicsQuality.Medium).LightsPerObject));
        Assert.Equal((true, LitShader.MaxLights), (QualityLevel.Of(GraphicsQuality.High).Multisample, QualityLevel.Of(GraphicsQuality.High).LightsPerObject));
    }

    /// <summary>
    /// Case is ignored, and a missing option gives null, which lets Resolve go on to the stored
    /// preference.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--quality", "low" }, GraphicsQuality.Low)]
    [InlineData(new[] { "--quality", "HIGH" }, GraphicsQuality.High)]
    [InlineData(new string[0], null)]
    public void The_quality_option_parses(string[] args, GraphicsQuality? expected) =>
        Assert.Equal(expected, CommandLine.Parse(args).Quality);

    [Fact]
    public void An_unknown_quality_is_refused() =>
        Assert.Equal("--quality takes low, medium or high.", Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { "--quality", "ultra" })).Message);
}
