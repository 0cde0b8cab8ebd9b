namespace Marksman.Engine.Backends.RaylibHost;

/// <summary>Our GLSL 330 programs. World space in the shaders is raylib's right-handed space (engine Z flipped).</summary>
static class RenderShaders
{
    public const int MaxLights = 8;

    public const string MeshVs = @"
in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor;
#ifdef INSTANCED
// one fixed slot in every program: raylib leaves the instance attributes enabled in the mesh's vertex array
layout(location = 10) in mat4 instanceTransform;
#endif
uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal;
uniform mat4 lightVP; uniform vec4 uvTransform; uniform float shadowNormalOffset;
#ifdef SKINNED
// per drawn body a row of its bones, three texels (the rows of an affine matrix in the body's own space) a bone;
// the texture coordinates hold the vertex's two bones, the second's weight as the first's fraction (halved)
uniform sampler2D boneTex; uniform int boneBase;
void skin(out vec3 p, out vec3 n) {
    int row = boneBase + gl_InstanceID;
    int b0 = int(vertexTexCoord.x), b1 = int(vertexTexCoord.y);
    float w = fract(vertexTexCoord.x) * 2.0;
    vec4 r0 = mix(texelFetch(boneTex, ivec2(b0 * 3, row), 0), texelFetch(boneTex, ivec2(b1 * 3, row), 0), w);
    vec4 r1 = mix(texelFetch(boneTex, ivec2(b0 * 3 + 1, row), 0), texelFetch(boneTex, ivec2(b1 * 3 + 1, row), 0), w);
    vec4 r2 = mix(texelFetch(boneTex, ivec2(b0 * 3 + 2, row), 0), texelFetch(boneTex, ivec2(b1 * 3 + 2, row), 0), w);
    vec4 v = vec4(vertexPosition, 1.0);
    p = vec3(dot(r0, v), dot(r1, v), dot(r2, v));
    n = vec3(dot(r0.xyz, vertexNormal), dot(r1.xyz, vertexNormal), dot(r2.xyz, vertexNormal));
}
#endif
out vec3 fragPos; out vec3 fragNormal; out vec2 fragUv; out vec4 fragColor; out vec4 fragLightPos;
#ifdef VERTEX_LIGHT
// sun, sky and ground light worked out per vertex (exact on flat faces): far fewer operations per pixel
uniform vec3 sunDir; uniform vec3 sunColor; uniform vec3 ambient; uniform vec3 skyColor; uniform vec3 groundColor;
uniform vec3 viewPos; uniform float gloss; uniform float shadowBias;
// the vertex colour goes into the light, one varying fewer to set up per triangle
out vec4 vertLight; out vec3 vertSpec;
#ifdef SHADOWS
out vec3 vertSun;
#endif
#endif
void main() {
#if defined(SKINNED)
    vec3 sp, sn;
    skin(sp, sn);
    vec4 wp = instanceTransform * vec4(sp, 1.0);
    fragNormal = normalize(mat3(instanceTransform) * sn);
    gl_Position = mvp * wp;
#elif defined(INSTANCED)
    vec4 wp = instanceTransform * vec4(vertexPosition, 1.0);
    fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
    gl_Position = mvp * wp;
#else
    vec4 wp = matModel * vec4(vertexPosition, 1.0);
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
    fragPos = wp.xyz;
#ifdef SKINNED
    fragUv = vec2(0.5);
#else
    fragUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
#endif
#ifdef SKINNED
    // a vertex alpha below 1 names an entry of the body's palette (its clothes, skin, hair), shaded by the rgb
    int slot = int((1.0 - vertexColor.a) * 32.0 + 0.5);
    vec4 vcol = slot > 0 ? vec4(texelFetch(boneTex, ivec2(PALETTE + slot, boneBase + gl_InstanceID), 0).rgb * vertexColor.rgb, 1.0) : vec4(vertexColor.rgb, 1.0);
#else
    vec4 vcol = vertexColor;
#endif
    fragColor = vcol;
#ifdef SHADOWS
    // look the shadow up a little off the surface, along its normal: no acne without pushing the shadow off its caster
    fragLightPos = lightVP * vec4(wp.xyz + fragNormal * shadowNormalOffset, 1.0);
#else
    fragLightPos = vec4(0.0);
#endif
#ifdef VERTEX_LIGHT
    float ndl = max(dot(fragNormal, -sunDir), 0.0);
    vec3 skyLight = ambient + mix(groundColor, skyColor, fragNormal.y * 0.5 + 0.5);
#ifdef SHADOWS
    vertLight = vec4(skyLight * vcol.rgb, vcol.a);
    vertSun = sunColor * ndl * vcol.rgb;
    // the depth bias, larger on faces turned from the sun, goes in here so the pixels only compare
    fragLightPos.z -= 2.0 * shadowBias * (1.0 + 3.0 * (1.0 - ndl)) * fragLightPos.w;
#else
    vertLight = vec4((skyLight + sunColor * ndl) * vcol.rgb, vcol.a);
#endif
#ifdef SPECULAR
    vec3 H = normalize(normalize(viewPos - wp.xyz) - sunDir);
    vertSpec = sunColor * (pow(max(dot(fragNormal, H), 0.0), mix(8.0, 96.0, gloss)) * gloss * ndl * 0.6);
#else
    vertSpec = vec3(0.0);
#endif
#endif
}";

    // a filmic curve (a fitted rational toe and shoulder) after the light's exposure: highlights roll off to white
    // instead of clipping, mid-tones keep their colour. Every program that writes the world's pixels ends with it
    const string ToneFn = @"
uniform float exposure;
vec3 filmic(vec3 x) { return (x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14); }
vec3 toneMap(vec3 c) {
    // our colours are authored for the screen: 0.8 brings them to the curve's scale (an exposure of about 0.9
    // keeps mid-tones where they were)
    c = max(c * (exposure * 0.8), vec3(0.0));
    // the curve on brightness keeps a dusk's hue; towards white the channels run together as on film
    float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
    float lm = filmic(vec3(l)).x;
    vec3 keep = c * (lm / max(l, 1e-5));
    // white where the light is twice what was authored: a full colour at an exposure of 1 stays nearly full
    return clamp(mix(keep, filmic(c), lm * lm) * 1.129, 0.0, 1.0);
}";

    // fog: x scale, y start, z 1 when squared, w 1 when linear (all 0: no fog). A software renderer runs every branch
    // for every pixel, so the modes share one exp2: linear clamp((d - start) * scale), exp 1 - 2^-(d * scale),
    // exp2 1 - 2^-((d - start) * scale)^2
    const string FogFn = @"
uniform vec3 viewPos; uniform vec3 fogColor; uniform vec4 fogParams; uniform vec3 sunDir; uniform vec3 sunColor;
float fogAt(float dist) {
    float t = max(dist - fogParams.y, 0.0) * fogParams.x;
    float e = 1.0 - exp2(-mix(t, t * t, fogParams.z));
    return mix(e, min(t, 1.0), fogParams.w);
}
float fogAmount(vec3 p) { return fogAt(length(p - viewPos)); }
// the fogged colour of a point: the fog brightens towards the sun; one inverse square root serves both
vec3 applyFog(vec3 col, vec3 p) {
    vec3 d = p - viewPos;
    float dd = max(dot(d, d), 1e-8);
    float inv = inversesqrt(dd);
    float s = max(dot(d, -sunDir) * inv, 0.0);
    s *= s; s *= s; s *= s; // the eighth power without pow: this runs for every pixel
    return mix(col, fogColor + sunColor * (0.25 * s), fogAt(dd * inv));
}" + ToneFn;

    // variants by define: LIGHTS n (point and spot lights, a compile-time count: the software renderer runs a loop's
    // body for every lane and iteration it cannot rule out), SHADOWS (sun shadow map), SPECULAR, VERTEX_LIGHT (sun
    // and sky light and the sun's highlight from the vertex shader; one-sided surfaces only)
    public const string LitFs = @"
in vec3 fragPos; in vec3 fragNormal; in vec2 fragUv; in vec4 fragColor; in vec4 fragLightPos;
uniform sampler2D texture0; uniform vec4 colDiffuse;
uniform vec3 ambient; uniform vec3 skyColor; uniform vec3 groundColor;
uniform vec3 emission; uniform float gloss;
#if LIGHTS > 0
uniform vec4 lightPos[LIGHTS]; uniform vec4 lightColor[LIGHTS]; uniform vec4 lightDir[LIGHTS];
#endif
#ifdef SHADOWS
uniform sampler2DShadow shadowMap; uniform float shadowTexel; uniform float shadowBias;
#endif
out vec4 finalColor;
" + FogFn + @"
#ifdef SHADOWS
float shadowFactor(float bias) {
    vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
    float z = p.z - bias;
    // four filtered compares a texel apart, each already a 2x2 bilinear blend: a soft 3x3 edge in four fetches
    float h = shadowTexel * 0.5;
    float lit = texture(shadowMap, vec3(p.xy + vec2(-h, -h), z)) + texture(shadowMap, vec3(p.xy + vec2(h, -h), z))
              + texture(shadowMap, vec3(p.xy + vec2(-h, h), z)) + texture(shadowMap, vec3(p.xy + vec2(h, h), z));
    // outside the map (and beyond its far side) nothing is shadowed
    vec2 e = step(vec2(0.0), p.xy) * step(p.xy, vec2(1.0));
    return mix(1.0, lit * 0.25, e.x * e.y * step(p.z, 1.0));
}
#endif
#ifdef VERTEX_LIGHT
in vec4 vertLight; in vec3 vertSpec;
#ifdef SHADOWS
in vec3 vertSun;
#endif
#endif
void main() {
#ifdef VERTEX_LIGHT
    vec4 albedo = texture(texture0, fragUv) * colDiffuse;
#ifdef SHADOWS
    float sh = shadowFactor(0.0);
    vec3 col = albedo.rgb * (vertLight.rgb + vertSun * sh) + vertSpec * sh + emission;
#else
    vec3 col = albedo.rgb * vertLight.rgb + vertSpec + emission;
#endif
    albedo.a *= vertLight.a;
#if LIGHTS > 0
    // the lamps' share takes the vertex colour per pixel (the sun's has it in vertLight)
    albedo.rgb *= fragColor.rgb;
    vec3 n = normalize(fragNormal);
    vec3 V = normalize(viewPos - fragPos);
#endif
#else
    vec4 albedo = texture(texture0, fragUv) * colDiffuse * fragColor;
    vec3 n = normalize(fragNormal);
    if (gl_FrontFacing) n = -n; // GL's front is our back (see the cull note in the pass)
    vec3 L = -sunDir;
    float ndl = max(dot(n, L), 0.0);
#ifdef SHADOWS
    // shadowBias is a few centimetres in depth units; a large bias lifts shadows off their casters' feet
    float sh = shadowFactor(shadowBias * (1.0 + 3.0 * (1.0 - ndl)));
#else
    float sh = 1.0;
#endif
    vec3 hemi = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
    vec3 light = ambient + hemi + sunColor * ndl * sh;
    vec3 col = albedo.rgb * light + emission;
#if defined(SPECULAR) || LIGHTS > 0
    vec3 V = normalize(viewPos - fragPos);
#endif
#ifdef SPECULAR
    vec3 H = normalize(L + V);
    col += sunColor * (pow(max(dot(n, H), 0.0), mix(8.0, 96.0, gloss)) * gloss * ndl * sh * 0.6);
#endif
#endif
#if LIGHTS > 0
    vec3 pointLight = vec3(0.0), pointSpec = vec3(0.0);
    for (int i = 0; i < LIGHTS; i++) {
        vec3 d = lightPos[i].xyz - fragPos;
        float dist = max(length(d), 0.0001);
        vec3 l = d / dist;
        float att = clamp(1.0 - dist / lightPos[i].w, 0.0, 1.0);
        att *= att;
        // spot cone; a point light's cone is wide open (w = -2)
        float cd = dot(-l, lightDir[i].xyz);
        att *= smoothstep(lightDir[i].w, mix(lightDir[i].w, 1.0, 0.25), cd);
        float nl = max(dot(n, l), 0.0) * att;
        pointLight += lightColor[i].rgb * nl;
#ifdef SPECULAR
        float ps = max(dot(n, normalize(l + V)), 0.0);
        ps *= ps; ps *= ps; ps *= ps; ps *= ps; ps *= ps; // the 32nd power
        pointSpec += lightColor[i].rgb * ps * nl;
#endif
    }
    col += albedo.rgb * pointLight + pointSpec * (gloss * 0.6);
#endif
    finalColor = vec4(toneMap(applyFog(col, fragPos)), albedo.a);
}";

    // unlit and additive meshes; additive fades to black in fog (it adds nothing there)
    public const string UnlitFs = @"
in vec3 fragPos; in vec3 fragNormal; in vec2 fragUv; in vec4 fragColor; in vec4 fragLightPos;
uniform sampler2D texture0; uniform vec4 colDiffuse; uniform int additive;
out vec4 finalColor;
" + FogFn + @"
void main() {
    vec4 c = texture(texture0, fragUv) * colDiffuse * fragColor;
    if (additive == 1) finalColor = vec4(toneMap(c.rgb * (1.0 - fogAmount(fragPos))), c.a);
    else finalColor = vec4(toneMap(applyFog(c.rgb, fragPos)), c.a);
}";

    // batched shapes (particles, ribbons): vertices are already in world space, no matModel (see the notes on batching)
    public const string BatchVs = @"
in vec3 vertexPosition; in vec2 vertexTexCoord; in vec4 vertexColor;
uniform mat4 mvp;
out vec3 fragPos; out vec2 fragUv; out vec4 fragColor;
void main() { fragPos = vertexPosition; fragUv = vertexTexCoord; fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }";

    public const string BatchFs = @"
in vec3 fragPos; in vec2 fragUv; in vec4 fragColor;
uniform sampler2D texture0; uniform int additive;
out vec4 finalColor;
" + FogFn + @"
void main() {
    vec4 c = texture(texture0, fragUv) * fragColor;
    if (additive == 1) finalColor = vec4(toneMap(c.rgb * (1.0 - fogAmount(fragPos))), c.a);
    else finalColor = vec4(toneMap(applyFog(c.rgb, fragPos)), c.a);
}";

    public const string DepthVs = @"
in vec3 vertexPosition;
#ifdef INSTANCED
// one fixed slot in every program: raylib leaves the instance attributes enabled in the mesh's vertex array
layout(location = 10) in mat4 instanceTransform;
#endif
uniform mat4 mvp;
#ifdef SKINNED
in vec2 vertexTexCoord;
uniform sampler2D boneTex; uniform int boneBase;
#endif
void main() {
#if defined(SKINNED)
    int row = boneBase + gl_InstanceID;
    int b0 = int(vertexTexCoord.x), b1 = int(vertexTexCoord.y);
    float w = fract(vertexTexCoord.x) * 2.0;
    vec4 v = vec4(vertexPosition, 1.0);
    vec3 p = vec3(dot(mix(texelFetch(boneTex, ivec2(b0 * 3, row), 0), texelFetch(boneTex, ivec2(b1 * 3, row), 0), w), v),
                  dot(mix(texelFetch(boneTex, ivec2(b0 * 3 + 1, row), 0), texelFetch(boneTex, ivec2(b1 * 3 + 1, row), 0), w), v),
                  dot(mix(texelFetch(boneTex, ivec2(b0 * 3 + 2, row), 0), texelFetch(boneTex, ivec2(b1 * 3 + 2, row), 0), w), v));
    gl_Position = mvp * instanceTransform * vec4(p, 1.0);
#elif defined(INSTANCED)
    gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
#else
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
}";

    // the still casters' depths copied into the sun's map texel for texel: the square fills the viewport, its
    // corners in clip space as given
    public const string DepthCopyVs = @"
in vec3 vertexPosition; in vec2 vertexTexCoord;
out vec2 uv;
void main() { uv = vertexTexCoord; gl_Position = vec4(vertexPosition.xy, 0.0, 1.0); }";

    public const string DepthCopyFs = @"
in vec2 uv;
uniform sampler2D texture0;
out vec4 finalColor;
void main() { gl_FragDepth = texture(texture0, uv).r; finalColor = vec4(1.0); }";

    public const string DepthFs = @"
out vec4 finalColor;
void main() { finalColor = vec4(1.0); }";

    // the gradient and the haze change only with height, so they are worked out at the dome's vertices (its rings
    // crowd together at the horizon, where they change fastest); the sun's disk and glow are per pixel
    public const string SkyVs = @"
in vec3 vertexPosition;
uniform mat4 mvp;
uniform vec3 skyTop; uniform vec3 skyHorizon; uniform vec3 skyGround; uniform vec3 fogColor; uniform float haze;
uniform vec3 sunDir; uniform vec3 sunColor;
out vec3 skyCol;
" + ToneFn + @"
// drawn after the opaque geometry at the far plane (z = w): only the pixels nothing covers are shaded; all of its
// colour is worked out here (the sun's corona and disk are a sprite of their own), so a sky pixel costs a blend
void main() {
    vec3 d = normalize(vertexPosition);
    float y = d.y;
    vec3 col = y > 0.0 ? mix(skyHorizon, skyTop, sqrt(y) * (1.1 - 0.1 * y)) : mix(skyHorizon, skyGround, clamp(-y * 6.0, 0.0, 1.0));
    float h = 1.0 - abs(y), h2 = h * h, h8 = h2 * h2; h8 *= h8;
    col = mix(col, fogColor, haze * h8 * h2);
    // the sun's soft wide glow changes slowly enough to be drawn between vertices
    float sp = max(dot(d, -sunDir), 0.0);
    float s4 = sp * sp; s4 *= s4;
    skyCol = toneMap(col + sunColor * (s4 * sp * 0.07));
    gl_Position = (mvp * vec4(vertexPosition, 1.0)).xyww;
}";

    public const string SkyFs = @"
in vec3 skyCol;
out vec4 finalColor;
void main() { finalColor = vec4(skyCol, 1.0); }";

    /// <summary>The sun's corona and disk: a quad around the sun, blended over the sky with premultiplied alpha
    /// (colour added, the sky kept by one minus the disk's cover), depth tested at the far plane like the sky.</summary>
    public const string SunVs = @"
in vec3 vertexPosition;
uniform mat4 mvp; uniform mat4 matModel;
out vec3 dir;
void main() {
    dir = mat3(matModel) * vertexPosition;
    gl_Position = (mvp * vec4(vertexPosition, 1.0)).xyww;
}";

    public const string SunFs = @"
in vec3 dir;
uniform vec3 sunDir; uniform vec3 sunColor; uniform float sunSize;
out vec4 finalColor;
" + ToneFn + @"
void main() {
    vec3 d = normalize(dir);
    float s = dot(d, -sunDir);
    float disk = smoothstep(cos(sunSize), cos(sunSize * 0.7), s) * step(0.0, d.y + 0.02);
    // powers by repeated squaring: pow is dear in a software renderer
    float sp = max(s, 0.0);
    float s4 = sp * sp; s4 *= s4;
    float s64 = s4 * s4; s64 *= s64; s64 *= s64;
    float s1024 = s64 * s64; s1024 *= s1024; s1024 *= s1024; s1024 *= s1024;
    // a tight corona: bright without washing out a quarter of the sky
    vec3 glow = sunColor * (s1024 * 0.45 + s64 * 0.16);
    vec3 diskCol = mix(vec3(1.0, 0.97, 0.9), sunColor / max(max(sunColor.r, sunColor.g), max(sunColor.b, 0.001)), 0.45) * 1.15;
    // the disk well up the curve's shoulder: white with the sun's tint, never a flat grey
    finalColor = vec4(toneMap(glow) * (1.0 - disk) + toneMap(diskCol * 3.0) * disk, disk);
}";

    public static string With(string body, params string[] defines)
    {
        var s = "#version 330\n";
        foreach (var d in defines) s += "#define " + d + "\n";
        return s + body;
    }
}
