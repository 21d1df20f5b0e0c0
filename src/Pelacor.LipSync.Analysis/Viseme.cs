namespace Pelacor.LipSync.Analysis;

/// <summary>The 15 mouth classes, in the order of <see cref="VisemeFrame.Visemes"/>.</summary>
public enum Viseme
{
    sil = 0,
    PP = 1,
    FF = 2,
    TH = 3,
    DD = 4,
    kk = 5,
    CH = 6,
    SS = 7,
    nn = 8,
    RR = 9,
    aa = 10,
    E = 11,
    ih = 12,
    oh = 13,
    ou = 14,
}
