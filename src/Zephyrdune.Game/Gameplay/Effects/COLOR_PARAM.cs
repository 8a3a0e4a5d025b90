namespace Zephyrdune.Game.Gameplay.Effects;

/// <summary>A colour a package sets: each name is the material colour property it sets; _Fog_Color is the scene's fog.</summary>
public enum COLOR_PARAM
{
    _Color = 0,
    _HColor = 1,
    _SColor = 2,
    _TintColor = 3,
    _Color1_F = 4,
    _Color2_F = 5,
    _Color1_B = 6,
    _Color2_B = 7,
    _Color1_L = 8,
    _Color2_L = 9,
    _Color1_R = 10,
    _Color2_R = 11,
    _Color1_T = 12,
    _Color2_T = 13,
    _Color1_D = 14,
    _Color2_D = 15,
    _ColorTop = 16,
    _ColorMid = 17,
    _ColorBot = 18,
    _Fog_Color = 19,
    _Color1 = 20,
    _Color2 = 21,
}
