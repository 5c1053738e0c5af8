/* A stand-in for the C library's transcendental functions that answers one unit in the last place higher than the
 * real one, as another platform's libm may round: preloaded (LD_PRELOAD) under the game, it shows which results
 * still come from the C library. Zeros, infinities and NaN pass through unchanged.
 *
 *   gcc -O2 -shared -fPIC -o one-ulp-libm.so one-ulp-libm.c -ldl -lm
 */
#define _GNU_SOURCE
#include <dlfcn.h>
#include <math.h>

#define UP_F(r) ((isfinite(r) && (r) != 0) ? nextafterf((r), INFINITY) : (r))
#define UP_D(r) ((isfinite(r) && (r) != 0) ? nextafter((r), INFINITY) : (r))
#define REAL(type, name, args) static type (*real) args; if (!real) real = (type (*) args)dlsym(RTLD_NEXT, #name)

#define ONE(name) \
    float name##f(float x) { REAL(float, name##f, (float)); float r = real(x); return UP_F(r); } \
    double name(double x) { REAL(double, name, (double)); double r = real(x); return UP_D(r); }
#define TWO(name) \
    float name##f(float x, float y) { REAL(float, name##f, (float, float)); float r = real(x, y); return UP_F(r); } \
    double name(double x, double y) { REAL(double, name, (double, double)); double r = real(x, y); return UP_D(r); }

ONE(sin) ONE(cos) ONE(tan) ONE(asin) ONE(acos) ONE(atan) TWO(atan2)
ONE(sinh) ONE(cosh) ONE(tanh) ONE(asinh) ONE(acosh) ONE(atanh)
ONE(exp) ONE(exp2) ONE(expm1) ONE(log) ONE(log2) ONE(log10) ONE(log1p) TWO(pow) ONE(cbrt) TWO(hypot)

void sincosf(float x, float *s, float *c)
{
    REAL(void, sincosf, (float, float *, float *));
    real(x, s, c);
    *s = UP_F(*s);
    *c = UP_F(*c);
}

void sincos(double x, double *s, double *c)
{
    REAL(void, sincos, (double, double *, double *));
    real(x, s, c);
    *s = UP_D(*s);
    *c = UP_D(*c);
}
