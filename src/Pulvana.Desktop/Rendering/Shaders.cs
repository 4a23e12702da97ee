/*
 * Supplies GLSL sources that are paired into programs by the names of their varyings. WorldVertex
 * and MergedVertex differ in where colour and code come from but emit the same outputs, so either
 * fits PlainFragment or WorldFragment. The software vertex shaders finish the lighting themselves
 * and pass only vLit and vEye, which SoftwareFragment reads. Renaming a varying or changing its
 * type therefore means changing both halves. The lamp formula stands in both viewerLamp copies and
 * in VertexLight, and the light and fog terms recur in the fragment shaders; change them together,
 * or the same scene will look different from path to path.
 */
namespace Pulvana.Desktop.Rendering;

/// <summary>GLSL of the world's looks. One program serves every named look, chosen by the code each instance carries.</summary>
internal static class Shaders
{
    /// <summary>
    /// These values are repeated as bare numbers in the GLSL, so renumbering one means editing the
    /// shaders too. They must stay within 0 to 7, because the shaders read the look from the low
    /// three bits, below the two-sided bit. Two-sided water with alpha byte 128 is 3 + 8 + 2048 =
    /// 2059 in an instance, which unpacks to look 3, flag 1 and alpha 128; merged, it is just 11.
    /// PlainFragment tells only 2 from the rest, so shield, water and lava need WorldFragment to
    /// get their own appearance.
    /// </summary>
    public const int LookDiffuse = 0, LookShield = 1, LookUnlit = 2, LookWater = 3, LookLava = 4;

    /// <summary>
    /// Instanced: each instance's model matrix carries its colour in the bottom row (x, y, z) and a code in the corner
    /// (look + 8 × two-sided + 16 × alpha byte); the shader restores the row to (0, 0, 0, 1) before using it.
    /// </summary>
    public const string WorldVertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        uniform vec3 viewerFill;
        out vec3 vWorld;
        out vec3 vNormal;
        out vec4 vColor;
        out vec3 vFill;
        flat out int vLook;
        flat out int vTwoSided;
        // The lamp carried with the viewer (see Light.viewerFill), worked out per vertex: it is soft, and the
        // pixels are where software GL spends its time.
        vec3 viewerLamp(vec3 world, vec3 normal)
        {
            if (viewerFill.r + viewerFill.g + viewerFill.b <= 0.0) return vec3(0.0);
            vec3 e = viewPos - world;
            float dd = dot(e, e);
            float facing = abs(dot(normalize(normal), e)) * inversesqrt(max(dd, 1e-4));
            return viewerFill * (0.35 + 0.65 * facing) / (1.0 + dd * 0.004);
        }
        void main()
        {
            mat4 m = instanceTransform;
            vec4 extra = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            int code = int(extra.w + 0.5);
            vLook = code & 7;
            vTwoSided = (code >> 3) & 1;
            vColor = vertexColor * vec4(extra.rgb, float(code >> 4) / 255.0);
            vec4 world = m * vec4(vertexPosition, 1.0);
            vWorld = world.xyz;
            // The inverse transpose of a rotation-and-scale matrix is the matrix divided by each axis's squared
            // length, far cheaper per vertex than a general inverse (software GL runs this for every vertex).
            mat3 a = mat3(m);
            vec3 k = vec3(1.0 / max(dot(a[0], a[0]), 1e-8), 1.0 / max(dot(a[1], a[1]), 1e-8), 1.0 / max(dot(a[2], a[2]), 1e-8));
            vNormal = a * (vertexNormal * k);
            vFill = viewerLamp(vWorld, vNormal);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Merged: positions and normals already in drawing space, the colour per vertex with the code (look + 8 ×
    /// two-sided) in its alpha byte (merged shapes are opaque).
    /// </summary>
    public const string MergedVertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        uniform vec3 viewerFill;
        out vec3 vWorld;
        out vec3 vNormal;
        out vec4 vColor;
        out vec3 vFill;
        flat out int vLook;
        flat out int vTwoSided;
        // The lamp carried with the viewer (see Light.viewerFill), worked out per vertex: it is soft, and the
        // pixels are where software GL spends its time.
        vec3 viewerLamp(vec3 world, vec3 normal)
        {
            if (viewerFill.r + viewerFill.g + viewerFill.b <= 0.0) return vec3(0.0);
            vec3 e = viewPos - world;
            float dd = dot(e, e);
            float facing = abs(dot(normalize(normal), e)) * inversesqrt(max(dd, 1e-4));
            return viewerFill * (0.35 + 0.65 * facing) / (1.0 + dd * 0.004);
        }
        void main()
        {
            int code = int(vertexColor.a * 255.0 + 0.5);
            vLook = code & 7;
            vTwoSided = (code >> 3) & 1;
            vColor = vec4(vertexColor.rgb, 1.0);
            vWorld = vertexPosition;
            vNormal = vertexNormal;
            vFill = viewerLamp(vertexPosition, vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The plain looks' light worked out once per vertex, for a GL that draws on the processor (see
    /// <see cref="SoftwareGl"/>): flat faces come out the same as lit per pixel (their normal and the sun are the same
    /// all over), round ones shade smoothly between their vertices. Only the fog stays per pixel, as big faces cross it.
    /// </summary>
    private const string VertexLight =
        """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform vec3 viewerFill;
        out vec4 vLit;
        out vec3 vEye;
        vec3 lit(vec3 base, vec3 world, vec3 normal, int look, int twoSided)
        {
            vec3 e = viewPos - world;
            vEye = e;
            if (look == 2) return base;
            vec3 n = normalize(normal);
            if (twoSided == 1 && dot(n, e) < 0.0) n = -n;
            float ndl = max(dot(n, -lightDir), 0.0);
            vec3 amb = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) * ambient;
            vec3 fill = vec3(0.0);
            if (viewerFill.r + viewerFill.g + viewerFill.b > 0.0)
            {
                float dd = dot(e, e);
                float facing = abs(dot(n, e)) * inversesqrt(max(dd, 1e-4));
                fill = viewerFill * (0.35 + 0.65 * facing) / (1.0 + dd * 0.004);
            }
            return base * (amb + lightColor * ndl + fill);
        }
        """;

    /// <summary>Instanced, lit per vertex (the instance layout of <see cref="WorldVertex"/>).</summary>
    public const string SoftwareWorldVertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        """ + "\n" + VertexLight + "\n" +
        """
        void main()
        {
            mat4 m = instanceTransform;
            vec4 extra = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            int code = int(extra.w + 0.5);
            vec4 base = vertexColor * vec4(extra.rgb, float(code >> 4) / 255.0);
            vec4 world = m * vec4(vertexPosition, 1.0);
            mat3 a = mat3(m);
            vec3 k = vec3(1.0 / max(dot(a[0], a[0]), 1e-8), 1.0 / max(dot(a[1], a[1]), 1e-8), 1.0 / max(dot(a[2], a[2]), 1e-8));
            int twoSided = (code >> 3) & 1;
            // A closed translucent shape comes as its near side alone: one layer as opaque as its two were
            // (TranslucentLayers.Opacity).
            float alpha = base.a;
            if (twoSided == 0) alpha = 1.0 - (1.0 - alpha) * (1.0 - alpha);
            vLit = vec4(lit(base.rgb, world.xyz, a * (vertexNormal * k), code & 7, twoSided), alpha);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>Merged, lit per vertex (the vertex layout of <see cref="MergedVertex"/>).</summary>
    public const string SoftwareMergedVertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        """ + "\n" + VertexLight + "\n" +
        """
        void main()
        {
            int code = int(vertexColor.a * 255.0 + 0.5);
            vLit = vec4(lit(vertexColor.rgb, vertexPosition, vertexNormal, code & 7, (code >> 3) & 1), 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The pixel half of the per-vertex looks: the light as it came, through the fog.</summary>
    public const string SoftwareFragment =
        """
        #version 330
        in vec4 vLit;
        in vec3 vEye;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;
        void main()
        {
            vec3 col = vLit.rgb;
            if (fogDensity > 0.0) col = mix(fogColor, col, exp(-dot(vEye, vEye) * (fogDensity * fogDensity)));
            finalColor = vec4(col, vLit.a);
        }
        """;

    /// <summary>Plain shading for the common looks ("Mobile/Diffuse" and "Unlit/Color"): kept free of the special looks' branches, which software GL would pay for on every pixel.</summary>
    public const string PlainFragment =
        """
        #version 330
        in vec3 vWorld;
        in vec3 vNormal;
        in vec4 vColor;
        flat in int vLook;
        flat in int vTwoSided;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        in vec3 vFill;
        out vec4 finalColor;

        void main()
        {
            vec4 base = vColor;
            vec3 n = normalize(vNormal);
            vec3 toEye = viewPos - vWorld;
            if (vTwoSided == 1 && dot(n, toEye) < 0.0) n = -n;
            float ndl = max(dot(n, -lightDir), 0.0);
            vec3 amb = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) * ambient;
            vec3 col = vLook == 2 ? base.rgb : base.rgb * (amb + lightColor * ndl + vFill);
            if (fogDensity > 0.0)
            {
                // exp(-(distance × density)²) from the squared distance: no square root per pixel.
                col = mix(fogColor, col, exp(-dot(toEye, toEye) * (fogDensity * fogDensity)));
            }
            finalColor = vec4(col, base.a);
        }
        """;

    /// <summary>The special looks: shield bubble, water and lava.</summary>
    public const string WorldFragment =
        """
        #version 330
        in vec3 vWorld;
        in vec3 vNormal;
        in vec4 vColor;
        flat in int vLook;
        flat in int vTwoSided;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform float time;
        uniform vec3 fogColor;
        uniform float fogDensity;
        in vec3 vFill;
        out vec4 finalColor;

        void main()
        {
            vec4 base = vColor;
            int look = vLook;
            vec3 col = base.rgb;
            float alpha = base.a;
            if (look == 4)
            {
                // Lava glows by itself: none of the light below is needed, and a software GL pays for it on every pixel.
                float f = sin(vWorld.x * 1.3 + time * 0.9) * sin(vWorld.z * 1.1 - time * 0.7)
                        + 0.5 * sin((vWorld.x + vWorld.z) * 2.7 + time * 2.1);
                float hot = smoothstep(-0.7, 1.1, f);
                col = mix(base.rgb * vec3(0.55, 0.12, 0.05), min(base.rgb * 1.6 + vec3(0.25, 0.2, 0.0), vec3(1.0)), hot);
            }
            else
            {
                vec3 n = normalize(vNormal);
                vec3 toEye = normalize(viewPos - vWorld);
                if (vTwoSided == 1 && dot(n, toEye) < 0.0) n = -n;
                vec3 toLight = -lightDir;
                float ndl = max(dot(n, toLight), 0.0);
                vec3 amb = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) * ambient;
                amb += vFill;
                if (look == 1)
                {
                    // A bubble: faint in the middle, bright at the rim, gently pulsing.
                    float rim = pow(1.0 - abs(dot(n, toEye)), 2.2);
                    float pulse = 0.85 + 0.15 * sin(time * 5.0);
                    col = base.rgb * (0.7 + 1.4 * rim) * pulse + vec3(0.35 * rim);
                    alpha = clamp(0.12 + 0.8 * rim, 0.0, 1.0) * clamp(base.a * 1.5, 0.4, 1.0);
                }
                else if (look == 3)
                {
                    float w1 = sin(vWorld.x * 1.9 + time * 1.4) + sin(vWorld.z * 2.3 - time * 1.8);
                    float w2 = sin((vWorld.x - vWorld.z) * 3.1 + time * 2.6);
                    vec3 wn = normalize(n + vec3(0.08 * w1, 0.0, 0.08 * w2));
                    // Whole powers by multiplying: the same values, and a software GL pays dearly for pow.
                    float s1 = max(dot(reflect(lightDir, wn), toEye), 0.0);
                    float s3 = s1 * s1 * s1, s6 = s3 * s3, s12 = s6 * s6, s24 = s12 * s12;
                    float shine = s24 * s24;
                    float f1 = 1.0 - max(dot(wn, toEye), 0.0);
                    float fres = f1 * f1 * f1;
                    col = base.rgb * (0.75 + 0.12 * w1 + 0.08 * w2) * (amb + lightColor * (0.35 + 0.65 * ndl));
                    col += lightColor * shine * 0.8 + vec3(0.5, 0.7, 0.9) * fres * 0.35;
                    alpha = clamp(base.a + fres * 0.3 + shine, 0.0, 1.0);
                }
                else if (look == 0)
                {
                    col = base.rgb * (amb + lightColor * ndl);
                }
            }
            if (fogDensity > 0.0)
            {
                vec3 e = viewPos - vWorld;
                col = mix(fogColor, col, clamp(exp(-dot(e, e) * (fogDensity * fogDensity)), 0.0, 1.0));
            }
            finalColor = vec4(col, alpha);
        }
        """;

    /// <summary>The special looks for a software GL: a closed translucent shape comes as its near side alone (see <see cref="TranslucentLayers"/>).</summary>
    public static readonly string SoftwareSpecialFragment = WorldFragment.Replace(
        "            finalColor = vec4(col, alpha);",
        "            if (vTwoSided == 0) { float a = alpha; alpha = " + TranslucentLayers.OpacityGlsl + "; }\n            finalColor = vec4(col, alpha);");
}
