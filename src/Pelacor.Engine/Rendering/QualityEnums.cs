/*
 * Quality levels that QualitySettings stores; its ShadowMapSize maps ShadowResolution to 512,
 * 1024, 2048 or 4096 pixels.
 */
namespace Pelacor.Engine;

public enum ShadowResolution { Low, Medium, High, VeryHigh }

public enum AnisotropicFiltering { Disable, Enable, ForceEnable }

public enum LoadingPriority { Low, BelowNormal, Normal, High }
