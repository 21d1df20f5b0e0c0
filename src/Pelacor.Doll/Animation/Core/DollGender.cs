namespace Pelacor.Animation;

/// <summary>On a doll its gender; on an entry whom it suits. Unisex means no preference / everybody.</summary>
public enum DollGender
{
    Male = 0,
    Female = 1,
    Unisex = 2,
}
