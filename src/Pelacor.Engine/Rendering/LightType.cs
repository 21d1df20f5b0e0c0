/*
 * Lists the kinds and shadow styles a Light stores, initially Directional and Soft.
 */
namespace Pelacor.Engine;

public enum LightType { Directional, Point, Spot }

public enum LightShadows { None, Hard, Soft }
